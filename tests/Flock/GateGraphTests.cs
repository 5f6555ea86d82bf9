using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

/// <summary>
/// The gate nodes on pen B of the real farm (built pens keep their own flocks away): a few chicks of
/// pen A are handed to pen B, placed by hand and either stopped or walking along +x.
/// </summary>
public sealed class PenBench : IDisposable
{
    public TestGame Game { get; } = FlockFixture.Started();
    public GameManager Gm => Game.Manager;
    public Fence Pen => Gm.ListAllFences[1];
    public List<Passenger> Chicks { get; } = new();

    public PenBench(int chicks = 3)
    {
        Game.Seconds(8); // pen A's flock is spawned and has its speeds
        var flock = Gm.DictionaryListAllPassengers[IDProp.A];
        for (int i = 0; i < chicks; i++)
        {
            var c = flock[^1];
            flock.RemoveAt(flock.Count - 1);
            c.currentFence = Pen;
            c.GateNumber = 0;
            Chicks.Add(c);
        }
        Gm.DictionaryListAllPassengers[Pen.ID_] = Chicks;
        // Pen B is not built, so its spots have not run yet: vacant as a first run would make them.
        foreach (var spot in Pen.ListAllDoors.Concat(Pen.ListEatingTray)) spot.isVacant = true;
        for (int i = 0; i < chicks; i++) Stop(Chicks[i], new Vector3(Pen.Placement.Position.X - 2 + 2 * i, 11f, 0));
    }

    public DoorSubway Gate(int i) => Pen.ListAllDoors[i];
    public DoorSubway Trough(int i) => Pen.ListEatingTray[i];

    public static Vector3 ServiceOf(DoorSubway spot) => spot.StandPointForAction!.Placement.Position;

    /// <summary>The chick stands still at a point.</summary>
    public void Stop(Passenger c, Vector3 at)
    {
        c.Placement.Position = at;
        c.agent.HeadTo(at);
        Game.Frames(1);
        c.Placement.Position = at;
    }

    /// <summary>The chick walks along +x at exactly this speed, and is then put at a point.</summary>
    public void Walk(Passenger c, float speed, Vector3 at)
    {
        c.agent.SetMotion(speed, 10000f);
        c.agent.SetPartEnabled(AgentPart.Avoidance, false);
        c.agent.HeadTo(c.Placement.Position + new Vector3(100, 0, 0));
        Game.Frames(1);
        c.Placement.Position = at;
    }

    public NumberState Reserve(DoorSubway spot)
    {
        new KnotraGateAssign().Execute(spot, out var state);
        return state;
    }

    public NumberState Arrive(DoorSubway spot)
    {
        new KnotraCheckIfReachDestination().Execute(spot, out var state);
        return state;
    }

    public void Level(DoorSubway spot, int level) =>
        (spot.GateType_ == GateType.Tray ? Gm.DictionaryAllTrays : Gm.DictionaryAllDoors)[spot.RecordKey].Level = level;

    public void Dispose() => Game.Dispose();
}

public class GateGraphTests
{
    [Theory]
    [InlineData(4.0f, true)]
    [InlineData(4.0001f, false)]
    [InlineData(1.5f, true)]
    public void A_gate_takes_its_nearest_stopped_chick_up_to_4_from_its_service_point(float distance, bool reserved)
    {
        using var b = new PenBench(1);
        var gate = b.Gate(0);
        b.Level(gate, 1);
        b.Chicks[0].Placement.Position = PenBench.ServiceOf(gate) + new Vector3(distance, 0, 0);
        Assert.Equal(reserved ? NumberState.ToNextState : NumberState.ToCurrentState, b.Reserve(gate));
        Assert.Equal(reserved, b.Chicks[0].IsAssignGate);
        Assert.Equal(!reserved, gate.isVacant);
        Assert.Equal(reserved ? b.Chicks[0] : null, gate.Passenger_);
    }

    [Theory]
    [InlineData("level0")]
    [InlineData("nolist")]
    [InlineData("notvacant")]
    [InlineData("fillplaying")]
    [InlineData("walking")]
    [InlineData("nearesttaken")]
    [InlineData("otherkind")]
    public void A_gate_stays_while_anything_stands_in_the_way(string obstacle)
    {
        using var b = new PenBench(2);
        var gate = b.Gate(0);
        b.Level(gate, 1);
        var service = PenBench.ServiceOf(gate);
        b.Chicks[0].Placement.Position = service + new Vector3(1, 0, 0);
        b.Chicks[1].Placement.Position = service + new Vector3(2, 0, 0); // a farther chick that would qualify
        switch (obstacle)
        {
            case "level0": b.Level(gate, 0); break;
            case "nolist": b.Gm.DictionaryListAllPassengers.Remove(b.Pen.ID_); break;
            case "notvacant": gate.isVacant = false; break;
            case "fillplaying": gate.Owner.Lookup<FeedbackPlayer>()!.Trigger(); break; // still playing after SetVacant
            case "walking": b.Walk(b.Chicks[0], 0.5f, service + new Vector3(1, 0, 0)); break;
            case "nearesttaken": b.Chicks[0].IsAssignGate = true; break;
            case "otherkind": gate.GateType_ = GateType.Barn; break;
        }
        Assert.Equal(NumberState.ToCurrentState, b.Reserve(gate));
        Assert.Null(gate.Passenger_);
    }

    [Fact]
    public void Of_two_chicks_at_the_same_distance_the_earlier_in_the_pen_list_is_taken()
    {
        using var b = new PenBench(2);
        var gate = b.Gate(1);
        b.Level(gate, 1);
        var service = PenBench.ServiceOf(gate);
        b.Chicks[0].Placement.Position = service + new Vector3(3, 0, 0);
        b.Chicks[1].Placement.Position = service + new Vector3(-3, 0, 0);
        Assert.Equal(NumberState.ToNextState, b.Reserve(gate));
        Assert.Same(b.Chicks[0], gate.Passenger_);
    }

    [Theory]
    [InlineData(0.99f, false, true)]
    [InlineData(1.0f, false, false)]  // a trough whose nearest chick moves at 1 or faster stays
    [InlineData(0f, true, false)]     // already taken
    public void A_trough_takes_a_slow_chick_going_to_eat_wherever_it_is(float speed, bool taken, bool reserved)
    {
        using var b = new PenBench(1);
        var trough = b.Trough(0);
        b.Level(trough, 1);
        var c = b.Chicks[0];
        c.statusPassenger_ = StatusPassenger.GoToEat;
        var far = PenBench.ServiceOf(trough) + new Vector3(25, 0, 0);
        if (speed > 0) b.Walk(c, speed, far);
        else c.Placement.Position = far;
        c.IsAssignGate = taken;
        Assert.Equal(reserved ? NumberState.ToNextState : NumberState.ToCurrentState, b.Reserve(trough));
        Assert.Equal(reserved ? c : null, trough.Passenger_);
    }

    [Theory]
    [InlineData(0, true)]  // the pen's first gate re-targets
    [InlineData(1, false)] // a second gate does not
    public void The_first_gate_re_targets_the_waiting_chicks_when_it_reserves(int gateIndex, bool retargets)
    {
        using var b = new PenBench(2);
        var gate = b.Gate(gateIndex);
        b.Level(gate, 1);
        b.Chicks[0].Placement.Position = PenBench.ServiceOf(gate) + new Vector3(1, 0, 0);
        var waiting = b.Chicks[1];
        waiting.GateNumber = 2;
        var before = waiting.Destination.Position;
        Assert.Equal(NumberState.ToNextState, b.Reserve(gate));
        var queue = b.Gate(2).StandPoint!.Placement.Position;
        Assert.Equal(retargets ? queue : before, waiting.Destination.Position);
        Assert.Equal(PenBench.ServiceOf(gate), b.Chicks[0].Destination.Position); // the reserved chick keeps its goal
    }

    [Theory]
    [InlineData(0.19f, true)]
    [InlineData(0.2f, false)] // exactly 0.2 has not arrived
    public void The_service_starts_once_the_reserved_chick_stands_closer_than_0_2(float offset, bool starts)
    {
        using var b = new PenBench(1);
        var gate = b.Gate(0);
        b.Level(gate, 1);
        var c = b.Chicks[0];
        var service = PenBench.ServiceOf(gate);
        c.Placement.Position = service + new Vector3(1, 0, 0);
        Assert.Equal(NumberState.ToNextState, b.Reserve(gate));
        b.Game.Seconds(2); // walks onto the point and stops
        Assert.True(c.agent.Status.Stopped);
        c.Placement.Position = service + new Vector3(offset, 0, 0);
        Assert.Equal(starts ? NumberState.ToNextState : NumberState.ToCurrentState, b.Arrive(gate));
        Assert.Equal(starts ? StatusPassenger.AtDoor : StatusPassenger.InCrowd, c.statusPassenger_);
        Assert.Equal(starts, gate.Owner.Lookup<FeedbackPlayer>()!.Busy);
        Assert.Equal(starts ? null : gate, c.DoorSubway_);
        Assert.Same(c, gate.Passenger_);
    }

    [Fact]
    public void A_transition_whose_source_state_is_not_running_changes_nothing()
    {
        using var game = FlockFixture.Started();
        var graph = game.Manager.ListAllFences[0].ListAllDoors[1].Owner.Lookup<GateGrpah>()!; // level 0: stays in state 1
        game.Seconds(0.5);
        Assert.Equal(1, graph.CurrentState);
        graph._ActivateTransition("ToNextState87");
        graph._ActivateTransition("ToCurrentState88");
        Assert.Equal(1, graph.CurrentState);
        graph._ActivateTransition("ToNextState27");
        Assert.Equal(2, graph.CurrentState);
    }

    [Fact]
    public void A_node_run_that_fails_leaves_its_graph_polling()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        gm.DictionaryAllDoors.Remove("AB"); // gate B of pen A loses its record
        game.Seconds(1);
        int afterOne = game.Engine.ErrorCount;
        game.Seconds(1);
        Assert.InRange(afterOne, 8, 11);
        Assert.InRange(game.Engine.ErrorCount - afterOne, 9, 11); // one failed poll per 0.1 s
        Assert.All(game.Engine.Errors, e => Assert.IsType<KeyNotFoundException>(e.Exception));
        Assert.Equal(1, gm.ListAllFences[0].ListAllDoors[1].Owner.Lookup<GateGrpah>()!.CurrentState);
    }
}

public class GateNodeAllocationTests
{
    [Fact]
    public void Polling_the_gate_nodes_over_a_full_pen_allocates_nothing()
    {
        using var game = FlockFixture.Started();
        var gm = game.Manager;
        game.Seconds(8); // a flock of 100
        var pen = gm.ListAllFences[0];
        var trough = pen.ListEatingTray[1];
        gm.DictionaryAllTrays[trough.RecordKey].Level = 1;
        // A trough whose linked chick is still in the crowd: every poll re-targets, none starts a service.
        var retargeting = pen.ListEatingTray[2];
        retargeting.Passenger_ = gm.DictionaryListAllPassengers[pen.ID_].First(c => c.statusPassenger_ == StatusPassenger.InCrowd && !c.IsAssignGate);
        var assign = new KnotraGateAssign();
        var arrive = new KnotraCheckIfReachDestination();
        for (int i = 0; i < 10; i++)
        {
            assign.Execute(trough, out _);
            arrive.Execute(retargeting, out _);
        }
        // The least of several windows: the runtime's own work on this thread (tiered compilation
        // reaching these methods while other tests run) lands in one window at most.
        Assert.Equal(0, Allocations.LeastOf(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                assign.Execute(trough, out _);
                arrive.Execute(retargeting, out _);
            }
        }));
    }
}
