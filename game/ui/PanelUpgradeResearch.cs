using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// The research panel's parts. Two pages share one row container: the legendary page (paid in
/// diamonds, kept by a new farm) and the ordinary page (tiers 1 to 5, paid in money, grouped under
/// "Level n" titles). <see cref="CanvasUpgrade.UpdateInfoPanelResearchCenter"/> opens and refills a page.
/// </summary>
public sealed class PanelUpgradeResearch : SceneBehaviour
{
    public Rgba ColorLegendary;
    public Rgba ColorOrdinary;
    public Rgba ColorLegendaryItem;
    public Rgba ColorOrdinaryItem;
    public UiImage BackgroundOutside = null!;
    /// <summary>Set in the scene; nothing reads it.</summary>
    public SceneObject? ButtonOrdinary;
    /// <summary>Set in the scene; nothing reads it.</summary>
    public SceneObject? ButtonRegendary;
    /// <summary>Title and item rows of the ordinary page in display order; made at its first opening.</summary>
    public List<SceneObject> ListAllOrdinary = new();
    /// <summary>Item rows of the legendary page in display order; made at its first opening.</summary>
    public List<SceneObject> ListAllLegendary = new();
    public ResearchElement ResearchElementPrefab = null!;
    public SceneObject TitleLevelPrefab = null!;
    public SceneObject LegendaryNotResetTextPrefab = null!;
    public Placement ParentForElement = null!;
    /// <summary>The research affordability marker, set by the wallet handlers.</summary>
    public SceneObject ButtonRedArrow = null!;
    public CanvasUpgrade CanvasUpgrade_ = null!;
    /// <summary><see cref="PropTier.Legendary"/> while the legendary page is current, <see cref="PropTier.Tier1"/> while the ordinary one is.</summary>
    public PropTier currentPage;
}
