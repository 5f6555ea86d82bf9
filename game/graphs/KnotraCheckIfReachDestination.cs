/*
 * Holds a spot in its arrival state until the chick it reserved is ready, then moves that chick to
 * its service status, starts the fill and lets the graph go on. Each run repeats the checks from
 * scratch, so a failed one only means waiting for another run.
 */
using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>Arrival: once the reserved chick stands still at the service point, its service starts.</summary>
public sealed class KnotraCheckIfReachDestination : ITwoStateNode<DoorSubway>
{
    public ValueInput<DoorSubway> TempGate = new();
    public ValueOutput<NumberState> state = new();
    public FlowOutput exit = new();

    /// <summary>The chick has arrived strictly closer than this to the service point.</summary>
    public const float ArrivalReach = 0.2f;

    public void Execute(DoorSubway TempGate, out NumberState state)
    {
        state = NumberState.ToCurrentState;
        var s = TempGate.GetStatusPassenger();
        var p = TempGate.Passenger_;
        if (p == null) return;
        // Runs before the arrival checks, so the pen's unreserved chicks are re-targeted even
        // while this one is still walking.
        if (GateNodes.Retargets(TempGate))
            GateNodes.Retarget(GameManager.Instance.DictionaryListAllPassengers[TempGate.ParentFence!.ID_], s);

        var held = p.DoorSubway_;
        if (!p.IsAssignGate || held == null) return;
        if (held.Owner.Lookup<FeedbackPlayer>()!.Busy) return;
        if (!p.agent.Status.Stopped) return;
        // The comparison is strict: at 0.19 service can start, at exactly 0.2 the spot keeps
        // waiting.
        if (GateNodes.Distance(p.Placement.Position, TempGate.StandPointForAction!.Placement.Position) >= ArrivalReach) return;
        if (p.statusPassenger_ != s) return;

        if (TempGate.GateType_ == GateType.Tray) p.statusPassenger_ = StatusPassenger.AtEat;
        else if (TempGate.GateType_ == GateType.FirstGate) p.statusPassenger_ = StatusPassenger.AtDoor;
        held.PlayFillTime();
        // With the link cleared, the null check above stops this chick from starting the fill
        // again.
        p.DoorSubway_ = null;
        state = NumberState.ToNextState;
    }
}
