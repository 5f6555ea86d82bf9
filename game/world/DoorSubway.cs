using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>A gate, trough, barn, truck stop, build-pen marker or expand-lane marker; the kind is <see cref="GateType_"/>.</summary>
public sealed class DoorSubway : SceneBehaviour
{
    public Sprite? BarnOpen;
    public Sprite? BarnClose;
    public ParticleEffect? ParticleUpgrade;
    public Sprite? Icon;
    public SceneObject? TrayGrainParticle;
    public GateType GateType_;
    public SceneObject? DoorOpen;
    public SceneObject? DoorClose;
    public SceneObject? StandPoint;
    public SceneObject? StandPointForAction;
    public Passenger? Passenger_;
    public bool isVacant;
    public SceneObject? Lock;
    public SceneObject? ButtonRedArrow;
    public IDProp ID;
    public TextLabel? Textshow_Money;
    public FeedbackPlayer? Vibrel_ShowMoney;
    public List<SceneObject> ListPositionEgg = new();
    public List<SceneObject> ListPositionEggConveyerStraight = new();
    public SpriteView? SpriteBarn;
    public EditorDictionary<int, SpriteView> DictionaryAllBarnsSpriteRenderer = new();
    public Placement? PositionBarn;
    public Placement? PositionBarnCenter;
    public SceneObject? Atlevel;
    public SceneObject? AtBelowlevel_1;
    public SceneObject? AtBelowlevel;
    public Fence? ParentFence;
}
