using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// The one upgrade view of the game: a tap target under a world object, the object panel's view,
/// or a truck row of the truck panel.
/// </summary>
public sealed partial class CanvasUpgrade : SceneBehaviour
{
    public bool isDragging;
    public float timePress;
    public UiImage? Icon;
    public UiImage? IconUnlock;
    public SceneObject? PanelUpgrade;
    public SceneObject? PanelUnlock;
    public List<SceneObject> ListStars = new();
    public TextLabel? LevelText;
    public TextLabel? NameText;
    public TextLabel? ProfitText;
    public TextLabel? PriceTextGray;
    public TextLabel? PriceTextGreen;
    public SceneObject? ButtonGreen;
    public SceneObject? ButtonGray;
    public UiRect? Bar;
    public TextLabel? CapacityText;
    public SceneObject? PanelForTimeAndCoin;
    public TextLabel? TimeText;
    public TextLabel? MultiplyText;
    public TextLabel? CapacityMultiplyText;
    public TextLabel? NameUnlockText;
    public TextLabel? PriceUnlockTextGray;
    public TextLabel? PriceUnlockTextGreen;
    public SceneObject? ButtonPriceUnlockGreen;
    public SceneObject? ButtonPriceUnlockGray;
    public TextLabel? UnlockText;
    public string IDPropTruck = "";
    public IDProp ID_Lane;
    public SetCarsForLane? SetCarsForLane_;
    public SceneObject? CorrectIcon;
    public PropInStation? PropInStation_;

    public override void OnFirstRun() => PropInStation_ = Placement.Parent?.Owner.Lookup<PropInStation>();
}

/// <summary>Holds one panel: the object panel uses its view, the truck panel its rows.</summary>
public sealed class TrainCanvas : SceneBehaviour
{
    public CanvasUpgrade? CanvasUpgradeTrain;
    public List<CanvasUpgrade> ListAllCanvasUpgrade = new();
    public TextLabel? NameText;
}
