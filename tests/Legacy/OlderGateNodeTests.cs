/*
 * Tests two gate nodes against a live scene: one reserves a waiting chick for a gate, the other
 * starts the gate's service once that chick has arrived. Bench holds the scene, the gate and the
 * chicks, and runs a node in a frame that takes no time, returning the output it chose. The nodes
 * pass their state on through fields of the gate and the chick, such as isVacant, Passenger_,
 * IsAssignGate and DoorSubway_. A chick must stand near its goal before Assign, and frames must
 * pass before Arrive can succeed.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Legacy;

public class OlderGateNodeTests
{
    /// <summary>
    /// Output indexes as LegacyScene.Run returns them. For both nodes 0 means that nothing was
    /// done: no chick reserved, or none served.
    /// </summary>
    private const int Vacant = 0, NotVacant = 1, NotReach = 0, Reach = 1;

    private sealed class Bench : IDisposable
    {
        public LegacyScene S { get; } = new();
        public DoorSubway Spot { get; }
        /// <summary>
        /// This is the manager's own list, so a chick added here is one the assign node can find.
        /// </summary>
        public List<Passenger> Chicks => S.Manager.ListAllPassengers;

        public Bench()
        {
            Spot = S.Gate(new Vector3(0, 0, 0));
            S.Manager.isLoadDataReady = true;
        }

        /// <summary>
        /// The default of 0.3 is below the 0.5 limit for being close to the goal, so a chick made
        /// without a distance can be reserved.
        /// </summary>
        public Passenger Chick(Vector3 at, float distanceLeft = 0.3f)
        {
            var p = S.Chick("Chick" + Chicks.Count, at);
            S.Stand(p, distanceLeft);
            Chicks.Add(p);
            return p;
        }

        /// <summary>
        /// Each call builds a new node and runner, so nothing is carried over between calls except
        /// what the gate, the chicks and the manager hold.
        /// </summary>
        public int? Assign() => S.Run(new NodeGateAssign { Gate = new SceneLink("gate") }, ("gate", Spot.Owner));
        public int? Arrive() => S.Run(new NodeCheckIfReachDestination { Gate = new SceneLink("gate") }, ("gate", Spot.Owner));

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Apart from "ready" and the 0.49 row, each row breaks one condition of a setup that would
    /// otherwise reserve the chick. The two distance rows fix the limit: 0.49 passes and exactly
    /// 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData("ready", NotVacant)]
    [InlineData("data not ready", Vacant)]
    [InlineData("no chicks", Vacant)]
    [InlineData("gate taken", Vacant)]
    [InlineData("chick hidden", Vacant)]
    [InlineData("chick not in crowd", Vacant)]
    [InlineData("gate serving", Vacant)]
    [InlineData("chick walking", Vacant)]
    [InlineData("goal 0.5 away", Vacant)]
    [InlineData("goal 0.49 away", NotVacant)]
    [InlineData("chick reserved", Vacant)]
    [InlineData("chick without agent", Vacant)]
    public void Gate_assign_reserves_only_a_stopped_crowd_chick_close_to_its_goal(string setup, int output)
    {
        using var b = new Bench();
        if (setup != "no chicks")
        {
            var p = b.Chick(new Vector3(2, 0, 0), setup == "goal 0.5 away" ? 0.5f : setup == "goal 0.49 away" ? 0.49f : 0.3f);
            switch (setup)
            {
                case "data not ready": b.S.Manager.isLoadDataReady = false; break;
                case "gate taken": b.Spot.isVacant = false; break;
                case "chick hidden": p.Owner.SetShown(false); break;
                case "chick not in crowd": p.statusPassenger_ = StatusPassenger.GoToEat; break;
                case "gate serving": b.Spot.Owner.Lookup<FeedbackPlayer>()!.Trigger(); break;
                // The goal is 0.3 away, as in the "ready" row, so only the movement can make the
                // node refuse.
                case "chick walking": b.S.Walk(p, 0.3f); break;
                case "chick reserved": p.IsAssignGate = true; break;
                // A missing agent must count as not ready, without raising an engine error.
                case "chick without agent": p.agent = null!; break;
            }
        }
        Assert.Equal(output, b.Assign());
        Assert.Equal(0, b.S.Engine.ErrorCount);
        if (output == NotVacant)
        {
            var p = b.Chicks[0];
            Assert.True(p.IsAssignGate);
            Assert.False(b.Spot.isVacant);
            Assert.Same(p, b.Spot.Passenger_);
            // The reserved row is left out because its setup sets the flag itself.
            Assert.Same(b.Spot, p.DoorSubway_);
        }
        else if (b.Chicks.Count > 0 && setup != "chick reserved") Assert.False(b.Chicks[0].IsAssignGate);
    }

    [Fact]
    public void Gate_assign_takes_the_nearest_chick_in_all_three_axes_and_the_earlier_on_a_tie()
    {
        using var b = new Bench();
        var flatNear = b.Chick(new Vector3(1, 0, 5)); // nearest in the x/y plane, far in depth
        var near = b.Chick(new Vector3(3, 0, 0));
        // The chicks are about 5.1, sqrt(1 + 25), and 3 away from the gate, so the second wins
        // although the first is nearer in x and y.
        Assert.Equal(NotVacant, b.Assign());
        Assert.Same(near, b.Spot.Passenger_);
        Assert.False(flatNear.IsAssignGate);

        using var t = new Bench();
        // Both chicks stand 3 away from the gate, so their order in the list decides.
        var first = t.Chick(new Vector3(0, 3, 0));
        var second = t.Chick(new Vector3(3, 0, 0));
        Assert.Equal(NotVacant, t.Assign());
        Assert.Same(first, t.Spot.Passenger_);
        Assert.False(second.IsAssignGate);
    }

    [Fact]
    public void Gate_assign_looks_only_at_the_nearest_chick_and_logs_only_when_there_is_one()
    {
        using var b = new Bench();
        var nearest = b.Chick(new Vector3(1, 0, 0));
        // The nearest chick is walking and is refused. The node then gives up, although the chick
        // at distance 4 meets the conditions.
        b.S.Walk(nearest, 0.3f);
        var standing = b.Chick(new Vector3(4, 0, 0));
        var log = b.S.Engine.Log.Lines;
        Assert.Equal(Vacant, b.Assign());
        Assert.False(standing.IsAssignGate);
        Assert.Single(log, l => l == "assiqnnnn111122222");

        b.Chicks.Clear();
        Assert.Equal(Vacant, b.Assign());
        // Still one line after two runs, so the run with an empty list logged nothing.
        Assert.Single(log, l => l == "assiqnnnn111122222");
    }

    [Fact]
    public void Reach_destination_serves_the_reserved_chick_once_it_stands_at_its_goal()
    {
        using var b = new Bench();
        Assert.Equal(NotReach, b.Arrive()); // no chick at the gate

        var p = b.Chick(new Vector3(1, -1, 0));
        Assert.Equal(NotVacant, b.Assign());
        Assert.Equal(NotReach, b.Arrive()); // the agent has not taken its new goal yet
        // Two seconds let the agent take its new goal and come to rest. The chick stays InCrowd
        // until the arrive node itself changes its status.
        b.S.Frames(120);
        Assert.Equal(StatusPassenger.InCrowd, p.statusPassenger_);
        Assert.Equal(Reach, b.Arrive());
        Assert.Equal(StatusPassenger.AtDoor, p.statusPassenger_);
        Assert.Null(p.DoorSubway_);
        Assert.Same(p, b.Spot.Passenger_);
        Assert.True(b.Spot.Owner.Lookup<FeedbackPlayer>()!.Busy);
        // The 7 is the constant profit that LegacyScene.Gate sets up.
        Assert.Equal("7", b.Spot.Textshow_Money!.Text);
        Assert.Equal(NotReach, b.Arrive()); // served once: its spot link is gone
        Assert.Equal(0, b.S.Engine.ErrorCount);
    }

    [Theory]
    [InlineData("not reserved")]
    [InlineData("no spot")]
    [InlineData("spot serving")]
    [InlineData("walking")]
    [InlineData("not in crowd")]
    public void Reach_destination_waits_while_any_condition_fails(string setup)
    {
        using var b = new Bench();
        var p = b.Chick(new Vector3(1, -1, 0));
        Assert.Equal(NotVacant, b.Assign());
        // From this state the arrive node would serve the chick, so the one condition broken below
        // is what holds it back.
        b.S.Frames(120);
        switch (setup)
        {
            case "not reserved": p.IsAssignGate = false; break;
            case "no spot": p.DoorSubway_ = null; break;
            case "spot serving": b.Spot.Owner.Lookup<FeedbackPlayer>()!.Trigger(); break;
            case "walking": b.S.Walk(p, 0.3f); break;
            case "not in crowd": p.statusPassenger_ = StatusPassenger.GoToEat; break;
        }
        // Read after the setup, because the "not in crowd" row changes the status itself.
        var before = p.statusPassenger_;
        Assert.Equal(NotReach, b.Arrive());
        Assert.Equal(before, p.statusPassenger_);
        Assert.Equal(0, b.S.Engine.ErrorCount);
    }
}
