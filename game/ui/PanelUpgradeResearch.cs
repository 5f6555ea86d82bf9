using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>The research panel.</summary>
public sealed class PanelUpgradeResearch : SceneBehaviour
{
}
