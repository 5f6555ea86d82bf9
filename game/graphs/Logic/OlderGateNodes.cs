using EggFarm.Platform;

namespace EggFarm.Game;

// An older form of the gate cycle, for gates only, over the manager's chick list. Distances here
// are measured in all three axes, and arrival is the agent's remaining path distance.

/// <summary>Reserves the waiting chick nearest to a vacant gate once it stands still close to its goal.</summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeGateAssign : LogicNode
{
    public SceneLink Gate = new();

    public const float Reach = 0.5f;

    public NodeGateAssign() : base("Vacant", "NotVacant") { }

    public override void ExecuteNode()
    {
        var gate = Gate.Require(Runner, nameof(Gate));
        var spot = gate.Require<DoorSubway>();
        var gm = GameManager.Instance;
        var chicks = gm.ListAllPassengers;
        if (!gm.isLoadDataReady || !spot.isVacant)
        {
            ContinueWith(0);
            return;
        }

        // The nearest shown chick of the crowd; the earlier one on a tie.
        var at = gate.Placement.Position;
        Passenger? p = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < chicks.Count; i++)
        {
            var c = chicks[i];
            if (!c.Owner.IsShown || c.statusPassenger_ != StatusPassenger.InCrowd) continue;
            float d = Vector3.Distance(c.Placement.Position, at);
            if (p == null || d < best)
            {
                best = d;
                p = c;
            }
        }
        if (p == null)
        {
            ContinueWith(0);
            return;
        }
        gm.Engine.Log.Write("assiqnnnn111122222");

        var fill = gate.Require<FeedbackPlayer>();
        if (!fill.Busy && p.agent != null && p.agent.Status.Stopped && !p.IsAssignGate && p.agent.Status.DistanceLeft < Reach)
        {
            p.SetAssignPassenger(gate);
            ContinueWith(1);
            return;
        }
        ContinueWith(0);
    }
}

/// <summary>Starts the service once the gate's reserved chick has stopped at its goal.</summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeCheckIfReachDestination : LogicNode
{
    public SceneLink Gate = new();

    public const float Reach = 0.5f;

    public NodeCheckIfReachDestination() : base("NotReach", "Reach") { }

    public override void ExecuteNode()
    {
        var p = Gate.Require(Runner, nameof(Gate)).Require<DoorSubway>().Passenger_;
        if (p == null)
        {
            ContinueWith(0);
            return;
        }
        var spot = p.DoorSubway_;
        if (p.IsAssignGate && spot != null && !spot.Owner.Require<FeedbackPlayer>().Busy)
        {
            var body = p.Agent().Status;
            if (body.Stopped && body.DistanceLeft < Reach && p.statusPassenger_ == StatusPassenger.InCrowd)
            {
                p.statusPassenger_ = StatusPassenger.AtDoor;
                spot.PlayFillTime();
                p.DoorSubway_ = null;
                ContinueWith(1);
                return;
            }
        }
        ContinueWith(0);
    }
}
