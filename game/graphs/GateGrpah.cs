using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// The flow graph of every gate and trough: state 27 reserves a waiting chick of the pen for the
/// spot, state 87 waits until that chick stands at the service point and starts its service.
/// </summary>
public sealed class GateGrpah : TwoStateGraph<DoorSubway>
{
    public KnotraGateAssign KnotraGateAssign_5;
    public KnotraCheckIfReachDestination KnotraCheckIfReachDestination_2;
    public int newVariable;
    public bool IsNextState;

    public const int ReserveStateId = 27, ArriveStateId = 87;

    // The gate graph's stop handlers halt the node action before the timer.
    public GateGrpah() : base(ReserveStateId, ArriveStateId, haltTimerFirst: false)
    {
        KnotraGateAssign_5 = new KnotraGateAssign();
        KnotraCheckIfReachDestination_2 = new KnotraCheckIfReachDestination();
    }

    protected override ITwoStateNode<DoorSubway> Node1 => KnotraGateAssign_5;
    protected override ITwoStateNode<DoorSubway> Node2 => KnotraCheckIfReachDestination_2;
}

/// <summary>What both gate nodes share: the pen's chick list, the spot's level and the re-target of waiting chicks.</summary>
internal static class GateNodes
{
    /// <summary>x/y distance in single precision.</summary>
    public static float Distance(Vector3 a, Vector3 b) => Passenger.DistanceXY(a, b);

    /// <summary>Waiting chicks that no spot holds head for the queue point of their gate or trough; reserved chicks keep their goal.</summary>
    public static void Retarget(List<Passenger> chicks, StatusPassenger status)
    {
        var gm = GameManager.Instance;
        for (int i = 0; i < chicks.Count; i++)
        {
            var c = chicks[i];
            if (c.statusPassenger_ != status || !c.Owner.IsShown || c.IsAssignGate) continue;
            c.SetGoal(gm.GetGate(c).Lookup<DoorSubway>()!.StandPoint!.Placement.Position);
        }
    }

    /// <summary>The pen's first gate and every trough re-target the pen's waiting chicks.</summary>
    public static bool Retargets(DoorSubway spot) =>
        spot.GateType_ == GateType.Tray || ReferenceEquals(spot.ParentFence!.ListAllDoors[0], spot);
}
