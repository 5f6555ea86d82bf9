using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class ChickTests
{
    private static TestGame Started(string capacity = "50")
    {
        var game = FlockFixture.Started();
        FlockFixture.BarnCapacity(game.Manager, capacity);
        return game;
    }

    [Fact]
    public void A_pen_spawns_two_batches_of_50_on_the_spawning_timeline()
    {
        using var game = FlockFixture.Started(); // the start launches the spawning of pen A
        var gm = game.Manager;
        var pen = gm.ListAllFences[0];
        int Copies() => game.Engine.FindAll<Passenger>(includeHidden: true).Count - 1;

        game.Seconds(1.4);
        Assert.False(gm.DictionaryListAllPassengers.ContainsKey(pen.ID_));
        game.Seconds(0.2); // 1.6 s: the key, still without chicks
        Assert.Empty(gm.DictionaryListAllPassengers[pen.ID_]);
        game.Seconds(0.5); // 2.1 s: 50 copies without a goal, not yet listed
        Assert.Equal(50, Copies());
        Assert.Empty(gm.DictionaryListAllPassengers[pen.ID_]);
        var first = game.Engine.FindAll<Passenger>().First(p => p.currentFence == pen);
        Assert.Null(first.agent.CurrentDestination);
        game.Seconds(0.45); // 2.55 s
        Assert.Equal(50, gm.DictionaryListAllPassengers[pen.ID_].Count);
        Assert.All(gm.DictionaryListAllPassengers[pen.ID_], c => Assert.Equal((5f, 1f), (c.agent.Speed, c.agent.Acceleration)));
        game.Seconds(0.2);
        Assert.All(gm.DictionaryListAllPassengers[pen.ID_], c => Assert.Equal((5f, 0.05f), (c.agent.Speed, c.agent.Acceleration)));
        game.Seconds(1.0);
        Assert.All(gm.DictionaryListAllPassengers[pen.ID_], c => Assert.Equal((15f, 0.05f), (c.agent.Speed, c.agent.Acceleration)));
        game.Seconds(4.0); // 7.75 s: the second batch is listed
        var flock = gm.DictionaryListAllPassengers[pen.ID_];
        Assert.Equal(100, flock.Count);
        Assert.Equal(new[] { 0, 1, 2 }, flock.Select(c => c.GateNumber).Distinct().Order()); // unbought gates included
        Assert.All(flock, c => Assert.Same(pen, c.currentFence));
        Assert.Empty(game.Engine.Errors);
    }

    // A chicken of pen A walking to the barns from a given point.
    private static Passenger Chicken(TestGame game, Vector3 at)
    {
        var gm = game.Manager;
        game.Seconds(8);
        var c = gm.DictionaryListAllPassengers[IDProp.A][^1];
        c.statusPassenger_ = StatusPassenger.GoToBarn;
        // As it leaves a trough: still on its service walk.
        c.agent.SetMotion(3f, 2f);
        c.agent.SetFlockStop(false, 1f);
        c.agent.SetPartEnabled(AgentPart.Avoidance, false);
        c.Placement.Position = at;
        return c;
    }

    private static void Fill(GameManager gm, IDProp barn, int amount) => gm.DictionaryAllBarns[barn].CurrentAmount = amount;

    [Fact]
    public void Chickens_head_for_the_first_barn_with_room_and_turn_as_soon_as_it_changes()
    {
        using var game = Started();
        var gm = game.Manager;
        var c = Chicken(game, new Vector3(30, 3, 0));
        Fill(gm, IDProp.A, 50); // capacity 50: full
        game.Frames(1);
        Assert.Equal(gm.ListBarn[1].PositionBarn!.Position, c.agent.CurrentDestination);
        gm.DictionaryAllBarns[IDProp.A].Level = 50; // x1.5: room again
        game.Frames(1);
        Assert.Equal(gm.ListBarn[0].PositionBarn!.Position, c.agent.CurrentDestination);
    }

    [Fact]
    public void With_every_barn_full_a_chicken_walks_to_the_no_barn_point_and_is_reset_there()
    {
        using var game = Started();
        var gm = game.Manager;
        var c = Chicken(game, new Vector3(10, 2, 0));
        foreach (var b in gm.ListBarn) Fill(gm, b.ID, 50);
        game.Frames(1);
        Assert.Equal(gm.PositionNoBarn.Position, c.agent.CurrentDestination);
        game.Seconds(15);
        Assert.Equal(StatusPassenger.InCrowd, c.statusPassenger_);
        Assert.All(gm.ListBarn, b => Assert.Equal(50, gm.DictionaryAllBarns[b.ID].CurrentAmount));
        Assert.Empty(game.Engine.Errors);
    }

    [Fact]
    public void A_chicken_that_sets_off_next_to_the_no_barn_point_is_reset_at_once_even_with_room()
    {
        using var game = Started();
        var gm = game.Manager;
        var c = Chicken(game, gm.PositionNoBarn.Position + new Vector3(0.3f, 0.3f, 0));
        game.Frames(1);
        Assert.Equal(StatusPassenger.InCrowd, c.statusPassenger_);
        // At the respawn point, give or take the push of the chicks already there in the same frame.
        Assert.True(Vector3.Distance(c.currentFence.PositionOriginInCrowdForResetChicken.Position, c.Placement.Position) < 0.2f);
        Assert.Equal(0, gm.DictionaryAllBarns[IDProp.A].CurrentAmount);
    }

    [Fact]
    public void A_chicken_at_the_entrance_is_counted_at_once_and_reset_two_seconds_later()
    {
        using var game = Started();
        var gm = game.Manager;
        var barn = gm.ListBarn[0];
        var c = Chicken(game, barn.PositionBarn!.Position + new Vector3(1.4f, 0, 0));
        game.Frames(1);
        Assert.Equal(1, gm.DictionaryAllBarns[IDProp.A].CurrentAmount);
        Assert.True(c.isInBarn);
        Assert.Equal(barn.PositionBarnCenter!.Position, c.agent.CurrentDestination);
        game.Seconds(1.9);
        Assert.Equal(StatusPassenger.GoToBarn, c.statusPassenger_);
        game.Seconds(0.2);
        Assert.Equal(StatusPassenger.InCrowd, c.statusPassenger_);
        Assert.False(c.isInBarn);
        Assert.Equal((15f, 0.05f), (c.agent.Speed, c.agent.Acceleration));
        Assert.Equal(1, gm.DictionaryAllBarns[IDProp.A].CurrentAmount); // counts never fall
        Assert.StartsWith("1/", gm.ChickenCountText.Text);
    }

    [Theory]
    [InlineData("50", 50, false)] // capacity equal to the count
    [InlineData("50", 49, true)]
    [InlineData("1000000000000000000000000000000000000000", 0, false)] // +infinity truncates to int.MinValue
    public void A_barn_has_room_only_below_its_capacity(string curve, int chickens, bool room)
    {
        using var game = Started(curve);
        var gm = game.Manager;
        var record = gm.DictionaryAllBarns[IDProp.A];
        record.CurrentAmount = chickens;
        Assert.Equal(room, gm.BarnHasRoom(record));
        if (curve.Length > 10) Assert.Equal(int.MinValue, gm.BarnCapacity(0));
    }

    // The barn search takes the first record with room, the capacities worked out once a frame:
    // a count raised or a curve replaced within the frame is still seen by the next search.
    [Theory]
    [InlineData(-1, "", null)]          // every barn full
    [InlineData(0, "", IDProp.A)]
    [InlineData(3, "", IDProp.D)]
    [InlineData(-1, "60", IDProp.A)]    // a larger capacity in the same frame
    [InlineData(5, "10", null)]         // a smaller one: the room below 50 is gone
    public void The_barn_search_takes_the_first_barn_with_room_this_frame(int withRoom, string newCurve, IDProp? found)
    {
        using var game = Started();
        var gm = game.Manager;
        var records = gm.DictionaryAllBarns.OrderedKeys.Select(k => gm.DictionaryAllBarns[k]).ToList();
        foreach (var r in records) r.CurrentAmount = 50;
        Assert.Null(gm.FirstBarnWithRoomThisFrame());
        if (withRoom >= 0) records[withRoom].CurrentAmount = 49;
        if (newCurve != "") FlockFixture.BarnCapacity(gm, newCurve);
        Assert.Equal(found, gm.FirstBarnWithRoomThisFrame()?.IDProp);
        Assert.Equal(found != null, records.Any(gm.BarnHasRoomThisFrame));
    }

    [Theory]
    [InlineData(false, 0.02f, 0.1f, 0.4f)] // no trough took it: it waits almost still
    [InlineData(true, 3f, 2f, 1f)]         // a trough took it meanwhile: it keeps its service walk
    public void After_a_gate_a_chick_waits_near_the_troughs_unless_a_trough_took_it(bool taken, float speed, float accel, float radius)
    {
        using var game = Started();
        var gm = game.Manager;
        gm.DictionaryAllTrays["AA"].Level = 0; // no trough may take the chick
        game.Seconds(8);
        var c = gm.DictionaryListAllPassengers[IDProp.A].First(p => !p.IsAssignGate && p.statusPassenger_ == StatusPassenger.InCrowd);
        c.statusPassenger_ = StatusPassenger.GoToEat;
        c.agent.SetMotion(3f, 1f);
        game.Engine.Scheduler.Launch(c.SetBackToCrowd());
        if (taken) c.SetAssignPassenger(gm.ListAllFences[0].ListEatingTray[2].Owner); // a trough nobody else serves
        game.Seconds(2.4);
        Assert.True(c.agent.Speed > 1f);
        game.Seconds(0.2);
        Assert.Equal((speed, accel, radius), (c.agent.Speed, c.agent.Acceleration, c.agent.GroupStopRadius));
        Assert.Equal(StatusPassenger.GoToEat, c.statusPassenger_);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reset_clears_a_spot_link_only_while_the_chick_still_holds_its_reservation(bool holding)
    {
        using var game = Started();
        var gm = game.Manager;
        game.Seconds(3);
        var c = gm.DictionaryListAllPassengers[IDProp.A][0];
        var spot = gm.ListAllFences[0].ListAllDoors[2];
        c.SetAssignPassenger(spot.Owner);
        if (!holding) c.DoorSubway_ = null; // its service has started
        c.ResetChicken();
        Assert.Equal(holding ? null : c, spot.Passenger_);
        Assert.False(spot.isVacant); // only the spot frees itself
        Assert.Null(c.DoorSubway_);
        Assert.Equal(Vector3.One, c.Placement.LocalScale);
    }
}
