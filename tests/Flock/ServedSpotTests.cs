/*
 * Checks what a service spot, a gate or a trough, does between the start of a chick's service and
 * its own release: the label, the payout, the chick's status and route, the doors and the
 * feedbacks. Every test builds its own PenBench, and those that need a chick in service get one
 * from Serve. The order under test is PlayFillTime to start, SetStatusToPassenger to end the
 * service, then SetVacant to free the spot. Most tests make the closing calls by hand; the fill
 * feedback test only steps the clock and expects both effects to follow.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class ServedSpotTests
{
    // A chick of pen B's bench taken by a spot and standing at its service point, its service started as the arrival node does.
    private static Passenger Serve(PenBench b, DoorSubway spot, int level)
    {
        // The level goes in before the service starts, because the label and the fill time that
        // PlayFillTime sets are worked out from it.
        b.Level(spot, level);
        var c = b.Chicks[0];
        // A chick reserves a trough while it is already on its way to eat, so that status has to
        // be in place before SetAssignPassenger.
        if (spot.GateType_ == GateType.Tray) c.statusPassenger_ = StatusPassenger.GoToEat;
        c.SetAssignPassenger(spot.Owner);
        c.statusPassenger_ = spot.GateType_ == GateType.Tray ? StatusPassenger.AtEat : StatusPassenger.AtDoor;
        spot.PlayFillTime();
        // Drops the chick's link to the spot only. The spot goes on naming the chick in
        // Passenger_, even after SetVacant.
        c.DoorSubway_ = null;
        return c;
    }

    [Theory]
    [InlineData(false, 49, "1")]
    [InlineData(false, 50, "1.5")] // the label shows the multiplied value, the payout stays plain
    [InlineData(true, 49, "1")]
    [InlineData(true, 150, "2.5")]
    public void The_profit_label_shows_the_level_multiplier_while_the_plain_value_is_paid(bool tray, int level, string multiplier)
    {
        using var b = new PenBench(1);
        var gm = b.Gm;
        var spot = tray ? b.Trough(0) : b.Gate(0);
        var kind = tray ? PriceType.ProfitTray : PriceType.ProfitFence;
        Serve(b, spot, level);
        var plain = gm.ConvertToValueFromLevel(level, kind);
        // Parsed with the invariant culture, so that "1.5" means one and a half on a machine that
        // writes decimals with a comma.
        float m = float.Parse(multiplier, System.Globalization.CultureInfo.InvariantCulture);
        // The expected label is the multiplied value cut down to a whole number before formatting:
        // a plain value of 5 at 1.5 gives 7.5 and is formatted as 7.
        Assert.Equal(GameManager.ConvertToSuffix(BigInt.FromInt(Numbers.TruncateToInt32(m * BigInt.ToFloat(plain)))), spot.Textshow_Money!.Text);
        var before = gm.BigIntegerForBlackboard_.Value;
        spot.SetStatusToPassenger();
        Assert.Equal(before + plain, gm.BigIntegerForBlackboard_.Value);
    }

    [Theory]
    [InlineData(StatusPassenger.InCrowd)]
    [InlineData(StatusPassenger.GoToEat)]
    [InlineData(StatusPassenger.GoToBarn)]
    public void The_end_of_service_does_nothing_unless_the_chick_is_being_served(StatusPassenger status)
    {
        using var b = new PenBench(1);
        var gate = b.Gate(0);
        var c = Serve(b, gate, 1);
        // Overwriting the status after a normal start leaves it as the one thing that differs from
        // a running service, so it alone must hold back the payout, the status change and the
        // release of the gate.
        c.statusPassenger_ = status;
        var money = b.Gm.BigIntegerForBlackboard_.Value;
        gate.SetStatusToPassenger();
        Assert.Equal(money, b.Gm.BigIntegerForBlackboard_.Value);
        Assert.Equal(status, c.statusPassenger_);
        Assert.True(c.IsAssignGate);
    }

    /// <summary>
    /// The expected numbers are not indexes of bought troughs: levels 0, 0, 1 expect 0 and not 2,
    /// and with nothing bought the number is 0 as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 0 }, new[] { 0, 1 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0 })]
    [InlineData(new[] { 0, 0, 1 }, new[] { 0 })]
    public void A_gate_sends_its_chick_to_trough_0_with_a_trough_number_drawn_over_the_bought_troughs(int[] troughLevels, int[] drawn)
    {
        using var b = new PenBench(1);
        var gate = b.Gate(0);
        for (int i = 0; i < 3; i++) b.Level(b.Trough(i), troughLevels[i]);
        var seen = new HashSet<int>();
        // Thirty rounds are there to see both numbers in the two-trough case; if they are equally
        // likely, the chance of missing one is 2 in 2^30.
        for (int round = 0; round < 30; round++)
        {
            var c = Serve(b, gate, 1);
            gate.SetStatusToPassenger();
            Assert.Equal(StatusPassenger.GoToEat, c.statusPassenger_);
            Assert.False(c.IsAssignGate);
            Assert.Equal(b.Trough(0).StandPoint!.Placement.Position, c.Destination.Position);
            Assert.Equal((3f, 1f), (c.agent.Speed, c.agent.Acceleration));
            Assert.True(gate.DoorOpen!.IsShown && !gate.DoorClose!.IsShown);
            seen.Add(c.GateNumber);
            // Serve takes the same chick each round, so it is put back in the crowd to be able to
            // reserve the gate again.
            c.statusPassenger_ = StatusPassenger.InCrowd;
        }
        Assert.Equal(drawn, seen.Order());
    }

    [Fact]
    public void A_trough_grows_its_chick_which_sets_off_for_the_barns_half_a_second_later()
    {
        using var b = new PenBench(2);
        var trough = b.Trough(0);
        var c = Serve(b, trough, 1);
        var own = c.Owner.Lookup<FeedbackPlayer>()!;
        Assert.True(own.Busy); // played by the start of the service
        trough.SetStatusToPassenger();
        Assert.True(own.Busy); // silenced, then played again
        Assert.True(c.VibrelChicken.Busy);
        Assert.True(c.Chicken.IsShown && !c.Chick.IsShown && c.ChicktransformParticle.Owner.IsShown);
        Assert.Equal(StatusPassenger.AtEat, c.statusPassenger_);
        trough.SetVacant();
        // The trough takes another chick at once; the grown one still leaves on time.
        b.Chicks[1].statusPassenger_ = StatusPassenger.GoToEat;
        b.Chicks[1].SetAssignPassenger(trough.Owner);
        // The two waits bracket the half second: 0.45 s is just short of it and 0.45 + 0.1 = 0.55
        // s just past it. With a second chick now on the trough, a departure that looked up the
        // trough's current passenger would move the wrong one.
        b.Game.Seconds(0.45);
        Assert.Equal(StatusPassenger.AtEat, c.statusPassenger_);
        b.Game.Seconds(0.1);
        Assert.Equal(StatusPassenger.GoToBarn, c.statusPassenger_);
    }

    [Fact]
    public void The_fill_feedback_ends_the_service_and_frees_the_spot_in_one_frame_after_the_fill_time()
    {
        using var b = new PenBench(1);
        var gate = b.Gm.ListAllFences[0].ListAllDoors[2]; // a spot of the built pen: its fill feedback plays
        var c = Serve(b, gate, 1);
        float seconds = gate.Owner.Lookup<FeedbackPlayer>()!.FillBarEffect!.FillSeconds;
        Assert.Equal(b.Gm.GetTimeProductGenerator(1, TimeType.FenceTime), seconds);
        var money = b.Gm.BigIntegerForBlackboard_.Value;
        // Stops 0.05 s early to show that nothing ends ahead of time; the loop below then has six
        // frames, about 0.1 s, to see the end.
        b.Game.Seconds(seconds - 0.05);
        Assert.Equal(StatusPassenger.AtDoor, c.statusPassenger_);
        Assert.False(gate.isVacant);
        for (int i = 0; i < 6 && !gate.isVacant; i++)
        {
            b.Game.Frames(1);
            // Compared after each single frame, so a frame in which the gate is free but the chick
            // still waits, or the reverse, fails.
            Assert.Equal(gate.isVacant, c.statusPassenger_ == StatusPassenger.GoToEat); // both in the same frame
        }
        Assert.True(gate.isVacant);
        Assert.True(b.Gm.BigIntegerForBlackboard_.Value > money);
        Assert.True(gate.DoorClose!.IsShown && !gate.DoorOpen!.IsShown);
    }

    [Fact]
    public void Freeing_a_spot_without_a_chick_still_shows_the_closed_door()
    {
        using var b = new PenBench(1);
        var gate = b.Gate(1);
        // Occupancy and the open door are set by hand, without a reservation, so SetVacant has to
        // work while Passenger_ is null.
        gate.isVacant = false;
        gate.DoorOpen!.SetShown(true);
        gate.SetVacant();
        Assert.True(gate.isVacant);
        Assert.True(gate.DoorClose!.IsShown && !gate.DoorOpen.IsShown);
        Assert.Null(gate.Passenger_);
        // A served chick stays named by its spot until the next reservation.
        var c = Serve(b, gate, 1);
        gate.SetStatusToPassenger();
        gate.SetVacant();
        Assert.Same(c, gate.Passenger_);
    }

    [Fact]
    public void A_spot_of_another_kind_starts_its_service_from_the_gate_record()
    {
        using var b = new PenBench(1);
        var gate = b.Gate(0);
        b.Level(gate, 60);
        // Truck is neither a gate nor a tray, yet the fence time and fence profit are expected;
        // level 60 lies past 50, hence the multiplier of 1.5.
        gate.GateType_ = GateType.Truck;
        b.Chicks[0].SetAssignPassenger(gate.Owner);
        gate.PlayFillTime();
        var gm = b.Gm;
        Assert.Equal(gm.GetTimeProductGenerator(60, TimeType.FenceTime), gate.Owner.Lookup<FeedbackPlayer>()!.FillBarEffect!.FillSeconds);
        var v = BigInt.ToFloat(gm.ConvertToValueFromLevel(60, PriceType.ProfitFence));
        Assert.Equal(GameManager.ConvertToSuffix(BigInt.FromInt(Numbers.TruncateToInt32(1.5f * v))), gate.Textshow_Money!.Text);
        Assert.Equal(StatusPassenger.InCrowd, gate.GetStatusPassenger());
    }

    [Fact]
    public void A_ticket_price_of_0_shows_0_plays_the_popup_and_leaves_the_money()
    {
        using var b = new PenBench(0);
        var gate = b.Gate(0);
        var money = b.Gm.BigIntegerForBlackboard_.Value;
        // Called directly with no service started, so the zero on the label has to come from this
        // call.
        gate.AddMoneyGate();
        Assert.Equal(GameManager.ConvertToSuffix(BigInteger.Zero), gate.Textshow_Money!.Text);
        Assert.True(gate.Vibrel_ShowMoney!.Busy);
        Assert.Equal(money, b.Gm.BigIntegerForBlackboard_.Value);
    }
}
