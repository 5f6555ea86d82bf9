using EggFarm.Platform;

namespace EggFarm.Game;

// The object panel: opened by a tap on a gate, trough, barn, build marker or expand marker.
public sealed partial class CanvasUpgrade
{
    /// <summary>Opens or refreshes the object panel for this tap target's object.</summary>
    public void UpdateInfoPanelUpgrade()
    {
    }
}
