using EggFarm.Platform;

namespace EggFarm.Game;

// Nodes of the train prototype that follow one chick on its way to a train.

/// <summary>
/// Ends the flow once the chick walking to its train is within reach of its goal; a chick whose
/// train has finished boarding waits for the next one.
/// </summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeCheckIfPassengerReachGoal1 : LogicNode
{
    public SceneLink Passenger_ = new();

    public const float Reach = 0.4f;

    public NodeCheckIfPassengerReachGoal1() : base("NotArrive", "Arrive") { }

    public override void ExecuteNode()
    {
        var p = Passenger_.Require(Runner, nameof(Passenger_)).Require<Passenger>();
        if (p.Agent().Status.DistanceLeft < Reach && p.statusPassenger_ == StatusPassenger.GoToTrain) return;
        if (p.CurrentTrain != null && p.statusPassenger_ != StatusPassenger.InCrowd && p.CurrentTrain.isFinishGetPassengers)
        {
            p.statusPassenger_ = StatusPassenger.WaitForTrain;
            p.CurrentTrain = null;
        }
        ContinueWith(0);
    }
}

/// <summary>Tells whether the chick walking to its train has reached its goal.</summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeCheckIfPassengerReachGoal2 : LogicNode
{
    public SceneLink Passenger_ = new();
    /// <summary>The chick object the node resolved last.</summary>
    public SceneObject? TempPassenger_;

    public const float Reach = 0.25f;

    public NodeCheckIfPassengerReachGoal2() : base("NotArrive", "Arrive") { }

    public override void ExecuteNode()
    {
        TempPassenger_ = Passenger_.Resolve(Runner);
        var p = (TempPassenger_ ?? throw new InvalidOperationException($"The link {nameof(Passenger_)} is not bound (key '{Passenger_.Key}')."))
            .Require<Passenger>();
        if (p.Agent().Status.DistanceLeft < Reach && p.statusPassenger_ == StatusPassenger.GoToTrain)
        {
            ContinueWith(1);
            p.SetFinish();
            return;
        }
        if (p.CurrentTrain == null || p.CurrentTrain.isFinishGetPassengers) p.SetFinish();
        ContinueWith(0);
    }
}

/// <summary>Always goes on as vacant.</summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeReturnVacantDoor : LogicNode
{
    public SceneLink Passenger_ = new();

    public NodeReturnVacantDoor() : base("Vacant", "NotVacant") { }

    public override void ExecuteNode()
    {
        _ = Passenger_.Resolve(Runner);
        ContinueWith(0);
    }
}

/// <summary>A chick waiting for a train (or going to a prop) is given platform 1.</summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeSetGoal : LogicNode
{
    public SceneLink Passenger_ = new();
    public float timeCount;

    public NodeSetGoal() : base("NotFinishDoor", "FinishDoor") { }

    public override void ExecuteNode()
    {
        var p = Passenger_.Require(Runner, nameof(Passenger_)).Require<Passenger>();
        if (p.statusPassenger_ == StatusPassenger.GoToProp || p.statusPassenger_ == StatusPassenger.WaitForTrain)
        {
            p.PlatformNumber = PlatformNumber._1;
            ContinueWith(1);
            return;
        }
        ContinueWith(0);
    }
}
