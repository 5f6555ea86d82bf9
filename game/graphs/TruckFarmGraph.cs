namespace EggFarm.Game;

/// <summary>
/// The flow graph of every truck: state 8 waits until the truck is due and sends it in, state 19
/// loads it at the stop and, once it is loaded, sends it away with the sale.
/// </summary>
public sealed class TruckFarmGraph : TwoStateGraph<TruckFarmScript>
{
    public KnotraTruckArrive KnotraTruckArrive_3;
    public KnotraTruckAtStop KnotraTruckAtStop_8;

    public const int WaitingStateId = 8, LoadingStateId = 19;

    // The truck graph's stop handlers halt the timer before the node action.
    public TruckFarmGraph() : base(WaitingStateId, LoadingStateId, haltTimerFirst: true)
    {
        KnotraTruckArrive_3 = new KnotraTruckArrive();
        KnotraTruckAtStop_8 = new KnotraTruckAtStop();
    }

    protected override ITwoStateNode<TruckFarmScript> Node1 => KnotraTruckArrive_3;
    protected override ITwoStateNode<TruckFarmScript> Node2 => KnotraTruckAtStop_8;
}
