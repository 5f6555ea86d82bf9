using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A pooled egg on the conveyor.</summary>
public sealed class Egg : SceneBehaviour
{
    /// <summary>The eggs it adds to the egg store when it reaches the centre tray.</summary>
    public BigInteger Value;
}
