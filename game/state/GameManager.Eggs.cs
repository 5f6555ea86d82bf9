using EggFarm.Platform;

namespace EggFarm.Game;

// The stack display of the egg store.
public sealed partial class GameManager
{
    public void ArrangeEggTray() { }
}
