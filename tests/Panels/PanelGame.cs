using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Panels;

/// <summary>
/// The real farm once start-up has pushed the loaded wallet (300 coins), before the first chicks
/// are served, with the pointer driven as a finger would: taps on world objects and screen buttons.
/// </summary>
public sealed class PanelGame : IDisposable
{
    public TestGame Game { get; } = new();
    public GameManager M => Game.Manager;
    public GameEngine E => Game.Engine;

    public PanelGame()
    {
        Game.Seconds(0.5);
        Assert.Equal(new BigInteger(300), Money);
    }

    public BigInteger Money
    {
        get => M.BigIntegerForBlackboard_.Value;
        set => M.BigIntegerForBlackboard_.Value = value;
    }

    public CanvasUpgrade View => M.UpgradeCanvas.CanvasUpgradeTrain!;
    public SceneObject ObjectPanel => M.UpgradeCanvas.Owner;
    public SceneObject TruckPanel => M.TruckUpgradeCanvas.Owner;
    public CanvasUpgrade Row(int i) => M.TruckUpgradeCanvas.ListAllCanvasUpgrade[i];

    public Fence Pen(int i) => M.ListAllFences[i];
    public DoorSubway Gate(int pen, int gate) => M.ListAllFences[pen].ListAllDoors[gate];
    public DoorSubway Trough(int pen, int trough) => M.ListAllFences[pen].ListEatingTray[trough];
    public DoorSubway Barn(int i) => M.ListBarn[i];
    public DoorSubway BuildMarker(int pen) => M.ListAllFences[pen].BuildButton.Lookup<DoorSubway>()!;
    public DoorSubway ExpandMarker => M.ExpandPathButton.Lookup<DoorSubway>()!;
    public DoorSubway Stop(int lane) => M.ListAllLanesForTrucks[lane].CanvasUpgrade_.Placement.Parent!.Owner.Lookup<DoorSubway>()!;
    public PropData GateRecord(int pen, int gate) => M.DictionaryAllDoors[RecordKeys.Of((IDProp)pen, (IDProp)gate)];
    public PropData TruckRecord(int lane, int truck) => M.DictionaryAllCars[RecordKeys.Of((IDProp)lane, (IDProp)truck)];

    /// <summary>Opens a spot's panel as its button's binding would, without the pointer.</summary>
    public void Open(DoorSubway spot)
    {
        var canvas = CanvasUpgrade.TapTargetOf(spot);
        if (spot.GateType_ == GateType.Truck) canvas.UpdateInfoPanelUpgradeCar();
        else canvas.UpdateInfoPanelUpgrade();
    }

    /// <summary>Screen pixels (y down) of a world point under the current camera.</summary>
    public Vector2 ScreenOf(Vector3 world) => M.CameraSideScrollOrtho_.WorldToScreen(new Vector2(world.X, world.Y), E.ScreenSize);

    /// <summary>Screen pixels (y down) of the centre of a screen element.</summary>
    public Vector2 ScreenOf(SceneObject element)
    {
        var (min, size) = element.Lookup<UiRect>()!.ScreenRect(E.UiReferenceSize);
        var c = (min + size / 2) * E.UiScale;
        return new Vector2(c.X, E.ScreenSize.Y - c.Y);
    }

    public void Pointer(Vector2 at, bool down, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            E.Input.Feed(at, down);
            Game.Frames(1);
        }
    }

    /// <summary>Press and release at one point, a frame each.</summary>
    public void Tap(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    public void TapWorld(SceneObject o) => Tap(ScreenOf(o.Placement.Position));

    /// <summary>Lets the camera finish its glide.</summary>
    public void Settle() => Game.Frames(40);

    public void Dispose() => Game.Dispose();
}
