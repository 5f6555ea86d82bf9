using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>The next-egg panel: holds its elements; the manager fills them.</summary>
public sealed class PanelNextEgg : SceneBehaviour
{
    /// <summary>The next kind's egg.</summary>
    public UiImage spriteNewEgg = null!;
    /// <summary>The current kind's egg.</summary>
    public UiImage spriteOldEgg_ = null!;
    /// <summary>The next kind's egg, in its second place.</summary>
    public UiImage spriteNewEgg_ = null!;
    public TextLabel DiamondText = null!;
    /// <summary>The current kind's egg-value factor.</summary>
    public TextLabel MoneyOldText_ = null!;
    /// <summary>The next kind's egg-value factor.</summary>
    public TextLabel MoneyNewText_ = null!;
    /// <summary>The next kind's name.</summary>
    public TextLabel EggNameText_ = null!;
}
