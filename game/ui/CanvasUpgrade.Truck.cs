using EggFarm.Platform;

namespace EggFarm.Game;

// The truck panel: opened by a tap on a lane's stop, one row per truck of the lane.
public sealed partial class CanvasUpgrade
{
    /// <summary>Opens or refreshes the truck panel for this lane canvas's lane.</summary>
    public void UpdateInfoPanelUpgradeCar()
    {
    }
}
