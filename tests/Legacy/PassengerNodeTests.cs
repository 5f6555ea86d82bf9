/*
 * Runs the chick and gate logic nodes one at a time, outside a graph. The node tests build a
 * LegacyScene, put a chick in a known state, bind a scene object to the link name the node carries
 * and hand both to s.Run, which gives the output number, or null when the flow ends there. They
 * then compare that number with what the node left on the chick. A null with no engine error is a
 * normal end of the flow; a null with one error means the scene lacked something the node needs.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Legacy;

public class PassengerNodeTests
{
    /// <summary>
    /// These are positions in the node's OutputNames, so they must keep the order that the Outputs
    /// table checks.
    /// </summary>
    private const int NotArrive = 0, Arrive = 1;

    // How the chick stands: distance left to its goal, its status, and its train (none, boarding, finished).
    private static Passenger Chick(LegacyScene s, float distanceLeft, StatusPassenger status, string train)
    {
        var p = s.Chick("Chick", new Vector3(0, 0, 0));
        s.Stand(p, distanceLeft);
        p.statusPassenger_ = status;
        if (train != "none")
        {
            // "boarding" and "finished" both give a level 1 train and differ only in the flag
            // below; "none" assigns no train at all.
            var t = s.Train(IDProp.A, 1);
            t.isFinishGetPassengers = train == "finished";
            p.CurrentTrain = t;
        }
        return p;
    }

    /// <summary>
    /// The limit is 0.4 and is strict: at 0.39 a chick in GoToTrain ends the flow with null, even
    /// if its train has finished, while 0.4 gives NotArrive. Only on that NotArrive path does a
    /// finished train matter: the chick goes back to WaitForTrain and loses its train. InCrowd is
    /// exempt and keeps both, and being close (0.1) counts for nothing outside GoToTrain.
    /// </summary>
    [Theory]
    [InlineData(0.39f, StatusPassenger.GoToTrain, "boarding", null, StatusPassenger.GoToTrain, true)]
    [InlineData(0.39f, StatusPassenger.GoToTrain, "finished", null, StatusPassenger.GoToTrain, true)]
    [InlineData(0.4f, StatusPassenger.GoToTrain, "boarding", NotArrive, StatusPassenger.GoToTrain, true)]
    [InlineData(0.4f, StatusPassenger.GoToTrain, "finished", NotArrive, StatusPassenger.WaitForTrain, false)]
    [InlineData(0.1f, StatusPassenger.WaitForTrain, "finished", NotArrive, StatusPassenger.WaitForTrain, false)]
    [InlineData(0.1f, StatusPassenger.InCrowd, "finished", NotArrive, StatusPassenger.InCrowd, true)]
    [InlineData(0.9f, StatusPassenger.GoToTrain, "none", NotArrive, StatusPassenger.GoToTrain, false)]
    public void Goal1_ends_the_flow_on_arrival_and_sends_chicks_of_a_finished_train_back_to_wait(
        float distanceLeft, StatusPassenger status, string train, int? output, StatusPassenger after, bool keepsTrain)
    {
        using var s = new LegacyScene();
        var p = Chick(s, distanceLeft, status, train);
        Assert.Equal(output, s.Run(new NodeCheckIfPassengerReachGoal1 { Passenger_ = new SceneLink("chick") }, ("chick", p.Owner)));
        Assert.Equal(after, p.statusPassenger_);
        Assert.Equal(keepsTrain, p.CurrentTrain != null);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    /// <summary>
    /// Here the limit is 0.25, again strict: 0.24 arrives and 0.25 does not. Distance alone is not
    /// enough, since a chick at 0.1 in WaitForTrain or InCrowd still gives NotArrive. Unlike the
    /// first goal check, this one leaves the status as it was.
    /// </summary>
    [Theory]
    [InlineData(0.24f, StatusPassenger.GoToTrain, "boarding", Arrive)]
    [InlineData(0.25f, StatusPassenger.GoToTrain, "boarding", NotArrive)]
    [InlineData(0.1f, StatusPassenger.WaitForTrain, "none", NotArrive)]
    [InlineData(0.1f, StatusPassenger.InCrowd, "finished", NotArrive)]
    public void Goal2_tells_whether_the_chick_walking_to_its_train_is_there(float distanceLeft, StatusPassenger status, string train, int output)
    {
        using var s = new LegacyScene();
        var p = Chick(s, distanceLeft, status, train);
        // Kept in a variable because the node stores the linked scene object in TempPassenger_,
        // which is read after the run.
        var node = new NodeCheckIfPassengerReachGoal2 { Passenger_ = new SceneLink("chick") };
        Assert.Equal(output, s.Run(node, ("chick", p.Owner)));
        Assert.Same(p.Owner, node.TempPassenger_);
        Assert.Equal(status, p.statusPassenger_);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(StatusPassenger.GoToProp, 1)]
    [InlineData(StatusPassenger.WaitForTrain, 1)]
    [InlineData(StatusPassenger.GoToTrain, 0)]
    [InlineData(StatusPassenger.InCrowd, 0)]
    public void Set_goal_gives_a_waiting_chick_platform_1(StatusPassenger status, int output)
    {
        using var s = new LegacyScene();
        var p = s.Chick("Chick", Vector3.Zero);
        p.statusPassenger_ = status;
        // Starts on platform 3 so that a node that writes platform 1 can be told from one that
        // leaves the number alone.
        p.PlatformNumber = PlatformNumber._3;
        Assert.Equal(output, s.Run(new NodeSetGoal { Passenger_ = new SceneLink("chick") }, ("chick", p.Owner)));
        Assert.Equal(output == 1 ? PlatformNumber._1 : PlatformNumber._3, p.PlatformNumber);
    }

    [Fact]
    public void Return_vacant_door_always_goes_on_as_vacant_even_without_its_link()
    {
        using var s = new LegacyScene();
        // Nothing is bound here, yet the run gives 0 ("Vacant") and logs no error, unlike the
        // nodes in Faults, where an unbound link is an error.
        Assert.Equal(0, s.Run(new NodeReturnVacantDoor()));
        var p = s.Chick("Chick", Vector3.Zero);
        Assert.Equal(0, s.Run(new NodeReturnVacantDoor { Passenger_ = new SceneLink("chick") }, ("chick", p.Owner)));
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    /// <summary>
    /// Pairs of node and fault. A kind without its own arm in the switch below ends up as
    /// NodeCheckIfReachDestination, so a new kind needs a new arm as well as a row.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "goal1", "unbound" }, { "goal1", "no chick part" }, { "goal1", "no agent" },
        { "goal2", "unbound" }, { "goal2", "no agent" },
        { "setgoal", "unbound" }, { "setgoal", "no chick part" },
        { "gateassign", "unbound" }, { "gateassign", "no spot" },
        { "reach", "no spot" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_missing_link_part_or_agent_ends_the_node_with_an_error(string kind, string fault)
    {
        using var s = new LegacyScene();
        var p = s.Chick("Chick", Vector3.Zero);
        // In this status the result of both goal checks depends on the distance left, so a missing
        // agent matters to them.
        p.statusPassenger_ = StatusPassenger.GoToTrain;
        if (fault == "no agent") p.agent = null!;
        var link = new SceneLink("target");
        LogicNode node = kind switch
        {
            "goal1" => new NodeCheckIfPassengerReachGoal1 { Passenger_ = link },
            "goal2" => new NodeCheckIfPassengerReachGoal2 { Passenger_ = link },
            "setgoal" => new NodeSetGoal { Passenger_ = link },
            "gateassign" => new NodeGateAssign { Gate = link },
            _ => new NodeCheckIfReachDestination { Gate = link },
        };
        // A plain object makes the link resolve but the part lookup fail. For "no agent" the real
        // chick is bound and only its agent is gone; for "unbound" the target is ignored and no
        // link is passed.
        var target = fault is "no chick part" or "no spot" ? SceneObject.Create("Plain") : p.Owner;
        var links = fault == "unbound" ? Array.Empty<(string, SceneObject)>() : new[] { ("target", target) };
        Assert.Null(s.Run(node, links));
        Assert.Equal(1, s.Engine.ErrorCount);
        // IsType wants exactly this type, so a NullReferenceException from a missing agent would
        // not pass.
        Assert.IsType<InvalidOperationException>(s.Engine.Errors[0].Exception);
    }

    /// <summary>
    /// The order in each array gives the output numbers used by the tests: for NodeSetGoal 0 is
    /// "NotFinishDoor" and 1 is "FinishDoor". Swapping two names would change what a returned
    /// number means.
    /// </summary>
    public static TheoryData<Type, string[]> Outputs => new()
    {
        { typeof(NodeGateAssign), new[] { "Vacant", "NotVacant" } },
        { typeof(NodeCheckIfPassengerReachGoal1), new[] { "NotArrive", "Arrive" } },
        { typeof(NodeCheckIfPassengerReachGoal2), new[] { "NotArrive", "Arrive" } },
        { typeof(NodeCheckIfReachDestination), new[] { "NotReach", "Reach" } },
        { typeof(NodeReturnVacantDoor), new[] { "Vacant", "NotVacant" } },
        { typeof(NodeSetGoal), new[] { "NotFinishDoor", "FinishDoor" } },
        { typeof(NodeCheckTrainArrive), new[] { "NotArrive", "Arrive" } },
        { typeof(NodeTrainFinish), new[] { "Next1", "Next2" } },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void Every_older_node_names_its_outputs_in_order_and_sits_in_the_custom_category(Type type, string[] outputs)
    {
        // Creating the node by type needs a public constructor without parameters.
        var node = (LogicNode)Activator.CreateInstance(type)!;
        Assert.Equal(outputs, node.OutputNames);
        var info = (LogicNodeInfoAttribute)Attribute.GetCustomAttribute(type, typeof(LogicNodeInfoAttribute))!;
        Assert.Equal(("Custom", "This is a node description"), (info.Category, info.Description));
    }
}
