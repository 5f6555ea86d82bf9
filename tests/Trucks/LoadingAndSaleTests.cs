/*
 * Checks how KnotraTruckAtStop loads a parked truck and sells its load. MoveEggTrayToTruck, run by
 * the engine's scheduler, raises isAlreadyMoveTray, moves eggs in rounds from
 * playerData.AllEggInTray to the truck's CurrentAllEggInTruck, and raises isCanGo at the end.
 * Execute with both flags up then adds the money and the sold count, clears load and flags, and
 * sends the truck off. Tests of the sale alone set the flags and the load by hand, while the
 * others load through the routine first.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Trucks;

public class LoadingAndSaleTests
{
    /// <summary>A truck curve that gives the same capacity at every level.</summary>
    private static void SetTruckCapacity(GameManager gm, string capacity) =>
        gm.DictionaryCapacity[CapacityType.CapacityTruck] = new StatsProgressionEdit
        {
            StatsProgression_ = new ProgressionCurve { LevelSpan = 1, CurveShape = KeyedCurve.Line(0, 1, 1, 1), PeakValueText = capacity },
        };

    /// <summary>Runs a loading routine to its end and gives the eggs moved in each round.</summary>
    private static List<BigInteger> Load(TruckGame t, TruckFarmScript truck)
    {
        var rounds = new List<BigInteger>();
        var node = new KnotraTruckAtStop();
        t.Engine.Scheduler.Launch(node.MoveEggTrayToTruck(truck), ScheduleSegment.PerFrame);
        // No frame has run yet, so the flag must go up while Launch is still running the routine's
        // first step.
        Assert.True(truck.isAlreadyMoveTray);
        var last = truck.CurrentAllEggInTruck;
        // The limit of 600 frames makes a routine that does not end fail the check below instead
        // of hanging the test.
        for (int frame = 0; frame < 600 && !truck.isCanGo; frame++)
        {
            t.Game.Frames(1);
            // A round is seen as a change of the load across one frame, so two rounds within the
            // same frame would be listed as one.
            if (truck.CurrentAllEggInTruck != last) rounds.Add(truck.CurrentAllEggInTruck - last);
            last = truck.CurrentAllEggInTruck;
        }
        Assert.True(truck.isCanGo, "the loading routine did not end");
        return rounds;
    }

    /// <summary>
    /// The load may end above capacity: for 110, four rounds of 25 give 100, so a fifth is taken
    /// and 125 eggs are aboard. A store may also keep a rest: with 507 eggs, 20 rounds of 25 move
    /// 500 and leave 7. When the store runs short, the last round takes what is there, as with 25
    /// and then 5 out of 30.
    /// </summary>
    public static TheoryData<string, long, long[], long> LoadingTable => new()
    {
        // capacity, store, eggs per round, store left
        { "110", 1000, [25, 25, 25, 25, 25], 875 },
        { "1000", 1234, Enumerable.Repeat(50L, 20).ToArray(), 234 },
        { "1000", 507, Enumerable.Repeat(25L, 20).ToArray(), 7 },
        { "1000", 500, Enumerable.Repeat(25L, 20).ToArray(), 0 },
        { "500", 100000, Enumerable.Repeat(25L, 20).ToArray(), 99500 },
        { "1000", 30, [25, 5], 0 },
        { "0", 1000, [], 1000 },
    };

    [Theory]
    [MemberData(nameof(LoadingTable))]
    public void Loading_moves_the_eggs_from_the_store_round_by_round(string capacity, long store, long[] rounds, long storeLeft)
    {
        using var t = new TruckGame();
        SetTruckCapacity(t.Manager, capacity);
        var truck = t.ParkAtStop(0, IDProp.A);
        t.Manager.playerData.AllEggInTray = store;

        var moved = Load(t, truck);

        Assert.Equal(rounds.Select(r => (BigInteger)r), moved);
        Assert.Equal(storeLeft, (long)t.Manager.playerData.AllEggInTray);
        Assert.Equal(rounds.Sum(), (long)truck.CurrentAllEggInTruck);
        // The bar's right anchor is load over capacity and may pass 1, as 125 / 110 does. The row
        // with capacity 0 is skipped because it would divide by zero.
        if (rounds.Length > 0)
            Assert.Equal(rounds.Sum() / float.Parse(capacity), truck.Bar_.TopRightAnchor.X, 5);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void Loading_moves_the_due_time_on_by_60_seconds_from_its_old_value()
    {
        using var t = new TruckGame();
        var truck = t.ParkAtStop(0, IDProp.A);
        var due = new DateTime(2026, 3, 1, 11, 0, 0, DateTimeKind.Utc);
        truck.TimeStart = DateText.From(due);
        t.Engine.Scheduler.Launch(new KnotraTruckAtStop().MoveEggTrayToTruck(truck), ScheduleSegment.PerFrame);
        // The step counts from the old due time, 11:00:00 to 11:01:00, whatever the clock reads.
        // Lateness therefore does not add up, and an overdue truck stays due until it has caught
        // up. It happens before the first frame, as does showing the empty bar.
        Assert.Equal(due.AddSeconds(60), truck.DueTime);
        Assert.True(truck.Bar_.Owner.IsShown);
        Assert.Equal(0f, truck.Bar_.TopRightAnchor.X);
    }

    [Fact]
    public void Every_round_completes_when_the_store_is_beyond_32_bits()
    {
        using var t = new TruckGame();
        SetTruckCapacity(t.Manager, "1000");
        var truck = t.ParkAtStop(0, IDProp.A);
        // Well above the 32-bit maximum of 2147483647, so a round worked out through an int would
        // fail or move a wrong amount.
        var store = BigInteger.Parse("50000000000");
        t.Manager.playerData.AllEggInTray = store;

        var moved = Load(t, truck);

        Assert.Equal(20, moved.Count);
        Assert.Equal(store - 1000, t.Manager.playerData.AllEggInTray);
        Assert.Equal(GameManager.ConvertToSuffix(store - 1000), t.Manager.TextShowAmountEgg.Text);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void Two_trucks_loading_together_never_take_the_store_below_zero()
    {
        using var t = new TruckGame();
        SetTruckCapacity(t.Manager, "1000");
        t.Buy(0, IDProp.B);
        var first = t.ParkAtStop(0, IDProp.A);
        var second = t.ParkAtStop(0, IDProp.B);
        t.Manager.playerData.AllEggInTray = 700;
        t.Engine.Scheduler.Launch(new KnotraTruckAtStop().MoveEggTrayToTruck(first), ScheduleSegment.PerFrame);
        t.Engine.Scheduler.Launch(new KnotraTruckAtStop().MoveEggTrayToTruck(second), ScheduleSegment.PerFrame);
        // Frames are stepped for both routines at once; Load would launch and follow just one
        // truck.
        t.Game.Seconds(5);
        Assert.True(first.isCanGo && second.isCanGo);
        Assert.Equal(BigInteger.Zero, t.Manager.playerData.AllEggInTray);
        // The shared store holds less than either capacity, so the two loads must add up to
        // exactly 700, with no egg taken twice or lost.
        Assert.Equal(700, (long)(first.CurrentAllEggInTruck + second.CurrentAllEggInTruck));
    }

    /// <summary>
    /// The second row earns 1000000000000 before the cap and is paid 2147483647, the largest 32-bit
    /// integer. The sold count is not capped and grows by the full load.
    /// </summary>
    public static TheoryData<string, string> SaleTable => new()
    {
        // load, money brought (egg value 1 on a new farm)
        { "1000", "1000" },
        { "1000000000000", "2147483647" },
    };

    [Theory]
    [MemberData(nameof(SaleTable))]
    public void The_sale_adds_load_times_egg_value_capped_at_32_bits_and_counts_the_eggs(string load, string money)
    {
        using var t = new TruckGame();
        var gm = t.Manager;
        // Guards the table: its money column equals the load, up to the cap, only while an egg is
        // worth 1.
        Assert.Equal(1f, gm.GetEggPrice());
        var truck = t.ParkAtStop(0, IDProp.A);
        // Both flags up make Execute treat the load as finished, so the sale runs without a
        // loading routine.
        truck.isAlreadyMoveTray = truck.isCanGo = true;
        truck.CurrentAllEggInTruck = BigInteger.Parse(load);
        var moneyBefore = gm.BigIntegerForBlackboard_.Value;
        var soldBefore = gm.playerData.AllEggConsume;

        new KnotraTruckAtStop().Execute(truck, out var state);

        Assert.Equal(NumberState.ToNextState, state);
        Assert.Equal(moneyBefore + BigInteger.Parse(money), gm.BigIntegerForBlackboard_.Value);
        Assert.Equal(soldBefore + BigInteger.Parse(load), gm.playerData.AllEggConsume);
        Assert.Equal(BigInteger.Zero, truck.CurrentAllEggInTruck);
        Assert.False(truck.isAlreadyMoveTray || truck.isCanGo);
        Assert.True(truck.VibrelShowMoney.Busy);
        Assert.Equal(GameManager.ConvertToSuffix(BigInteger.Parse(money)), truck.VibrelShowMoney.Owner.Lookup<TextLabel>()!.Text);
    }

    [Fact]
    public void An_empty_store_sends_the_truck_away_empty_without_a_money_change()
    {
        using var t = new TruckGame();
        var gm = t.Manager;
        var truck = t.ParkAtStop(0, IDProp.A);
        gm.playerData.AllEggInTray = 0;
        // Nothing is moved, but the routine still ends with isCanGo up, which is what lets the
        // empty truck leave.
        Assert.Empty(Load(t, truck));
        int events = 0;
        Action<SharedVariable> count = _ => events++;
        gm.BigIntegerForBlackboard_.ValueEvent.Subscribe(count);
        new KnotraTruckAtStop().Execute(truck, out var state);
        Assert.Equal(NumberState.ToNextState, state);
        // Counting events is stricter than comparing the balance: adding zero would leave the
        // money equal but could still notify subscribers.
        Assert.Equal(0, events);
        Assert.False(truck.VibrelShowMoney.Busy);
    }

    [Fact]
    public void The_loaded_trays_leave_with_the_truck_and_are_put_away_at_the_lanes_end()
    {
        using var t = new TruckGame();
        SetTruckCapacity(t.Manager, "1000");
        var truck = t.ParkAtStop(0, IDProp.A);
        t.Manager.playerData.AllEggInTray = 1000;
        Load(t, truck);
        // 1000 eggs fill 40 trays of 25, and the truck shows one less than its full trays.
        Assert.Equal(39, truck.ListAllEggTray.Count(x => x.IsShown));
        new KnotraTruckAtStop().Execute(truck, out _);
        t.Game.Seconds(3);
        Assert.Equal(39, truck.ListAllEggTray.Count(x => x.IsShown));
        // The drive out takes about 6 seconds. Reaching PositionEnd is what hides the trays and
        // takes them off the truck, so at 3 seconds they are still shown.
        t.Game.Seconds(3.2);
        Assert.Equal(t.Lane(0).PositionEnd.Placement.Position, truck.Placement.Position);
        Assert.All(truck.ListAllEggTray, x => Assert.False(x.IsShown));
        Assert.All(truck.ListAllEggTray, x => Assert.Null(x.Placement.Parent));
    }
}
