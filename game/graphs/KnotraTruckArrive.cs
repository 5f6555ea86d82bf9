using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>Waiting state of a truck: sends the truck in once it is due.</summary>
public sealed class KnotraTruckArrive : ITwoStateNode<TruckFarmScript>
{
    /// <summary>Seconds after its due time that a truck enters.</summary>
    public const float DueAfterSeconds = 2.0f;
    public const float DriveInSeconds = 4f;

    // Port descriptions for the graph editor; the compiled graph does not read them.
    public ValueInput<TruckFarmScript> TruckFarm_ = new();
    public ValueOutput<NumberState> state = new();
    public FlowOutput exit = new();

    /// <summary>
    /// Due: bought, scheduled, and at least 2 s past its due time. A due truck is stopped where it
    /// is, placed at its lane's entry and driven to the stop.
    /// </summary>
    public void Execute(TruckFarmScript TruckFarm_, out NumberState state)
    {
        state = NumberState.ToCurrentState;
        var record = GameManager.Instance.DictionaryAllCars[TruckFarm_.RecordKey];
        if (record.Level < 1 || TruckFarm_.DueTime is not { } due) return;
        if ((float)(UtcClock.Now - due).TotalSeconds < DueAfterSeconds) return;

        foreach (var tray in TruckFarm_.ListAllEggTray) tray.SetShown(false);
        TweenKit.KillAllOf(TruckFarm_.Owner);
        TruckFarm_.Bar_.Owner.SetShown(false);
        var lane = TruckFarm_.Lane;
        TruckFarm_.Placement.Position = lane.PositionStart.Placement.Position;
        TweenKit.NewRecycledChain().Then(TweenKit.MoveTo(TruckFarm_.Owner, lane.PositionStop.Placement.Position, DriveInSeconds).SetEase(TweenKit.LinearEase));
        state = NumberState.ToNextState;
    }
}
