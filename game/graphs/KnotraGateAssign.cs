using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// Reservation: a bought, vacant spot whose fill is idle takes the chick of its pen nearest to its
/// service point that has the status it serves, if that chick passes the trough or the gate rule.
/// </summary>
public sealed class KnotraGateAssign : ITwoStateNode<DoorSubway>
{
    public ValueInput<DoorSubway> TempGate = new();
    public ValueOutput<NumberState> state = new();
    public FlowOutput exit = new();

    /// <summary>A gate takes a stopped chick no farther than this from its service point.</summary>
    public const float GateReach = 4.0f;
    /// <summary>A trough takes a chick going to eat that moves slower than this, wherever it is.</summary>
    public const float TroughSlowSpeed = 1.0f;

    public void Execute(DoorSubway TempGate, out NumberState state)
    {
        state = NumberState.ToCurrentState;
        var gm = GameManager.Instance;
        var s = TempGate.GetStatusPassenger();
        var pen = TempGate.ParentFence!;
        string key = TempGate.RecordKey;
        int level = TempGate.GateType_ switch
        {
            GateType.Tray => gm.DictionaryAllTrays[key].Level,
            GateType.FirstGate => gm.DictionaryAllDoors[key].Level,
            _ => 0,
        };
        if (level < 1 || !gm.DictionaryListAllPassengers.TryGetValue(pen.ID_, out var chicks)) return;
        if (!TempGate.isVacant) return;

        var service = TempGate.StandPointForAction!.Placement.Position;
        Passenger? p = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < chicks.Count; i++)
        {
            var c = chicks[i];
            if (c.statusPassenger_ != s || !c.Owner.IsShown) continue;
            float d = GateNodes.Distance(c.Placement.Position, service);
            if (d < best)
            {
                best = d;
                p = c;
            }
        }
        if (p == null) return;
        if (TempGate.Owner.Lookup<FeedbackPlayer>()!.Busy || p.agent == null) return;

        var body = p.agent.Status;
        float v = body.Velocity.Length();
        if (v < TroughSlowSpeed && TempGate.GateType_ == GateType.Tray)
        {
            if (p.IsAssignGate) return;
        }
        else if (!(body.Stopped && TempGate.GateType_ == GateType.FirstGate && !p.IsAssignGate && best <= GateReach)) return;

        p.SetAssignPassenger(TempGate.Owner);
        if (GateNodes.Retargets(TempGate)) GateNodes.Retarget(chicks, s);
        state = NumberState.ToNextState;
    }
}
