using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>The next-egg panel.</summary>
public sealed class PanelNextEgg : SceneBehaviour
{
}
