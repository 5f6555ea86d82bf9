using EggFarm.Platform;

namespace EggFarm.Game;

// Farm rebuild of pens, gates and troughs.
public sealed partial class GameManager
{
    public void SetAllFences() { }
    public void SetDoor(DoorSubway gate) { _ = gate; }
    public void SetTrough(DoorSubway trough) { _ = trough; }
}
