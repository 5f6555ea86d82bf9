using EggFarm.Platform;

namespace EggFarm.Game;

// One purchase for the object whose panel is open.
public sealed partial class CanvasUpgrade
{
    /// <summary>Buys the next level of the current object, or builds the next pen or lane.</summary>
    public void BuyUpgrade()
    {
    }
}
