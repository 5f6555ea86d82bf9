/*
 * Holds the designer tables, scene references and live farm state that the methods of this class
 * share. The record dictionaries and the counters in playerData say what is bought.
 * RepairLoadedData brings loaded values into range, SetAllLanes turns truck records into shown and
 * scheduled trucks, and StartNewFarm empties the records and resets the counters before it
 * rebuilds. Several counters are zero-based positions in the designer lists, so the order and
 * length of those lists matter.
 */
using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// The hub of the game. Its fields are set by the scene (as an editor would) and read by the
/// world objects, panels and graphs; its operations live in the other GameManager files.
/// </summary>
public sealed partial class GameManager : SceneBehaviour
{
    // ---- designer tables and curves ----
    public int MaxLevel;
    public EditorDictionary<int, BarnSprite> DictionaryAllBarnsOpenCloseSprite = new();
    public EditorDictionary<int, Rgba> DictionaryAllFenceColor = new();
    public EditorDictionary<int, Sprite> DictionaryAllEatingTraySprite = new();
    public EditorDictionary<int, Sprite> DictionaryAllTruckSprite = new();
    /// <summary>
    /// Read at playerData.LevelAllExpandCar for the ground's height and offset, so keys must run
    /// from 0 without gaps; the repair caps the counter at the smaller of this count and the lane
    /// count, minus 1.
    /// </summary>
    public EditorDictionary<int, ExpandValue> DictionaryAllExpandValue = new();
    public EditorDictionary<PriceType, StatsProgressionEdit> DictionaryPriceAllTier = new();
    public EditorDictionary<CapacityType, StatsProgressionEdit> DictionaryCapacity = new();
    public EditorDictionary<TimeType, StatsProgressionEdit> DictionaryTime = new();
    public List<ProgressionCurve> ListPriceAllTierForResearch = new();

    // ---- designer data and scene lists ----
    public List<ResearchData> ListAllResearchItem = new();
    /// <summary>
    /// The highest MaxLevel among entries with a research item's effect caps that item's loaded
    /// level; with no such entry the level becomes 0.
    /// </summary>
    public List<ResearchDescriptionData> ListAllResearchDescription = new();
    /// <summary>
    /// Indexed by playerData.LevelStage: with three kinds, stage 2 is the last and HasNextEggKind
    /// is false.
    /// </summary>
    public List<NewEggData> ListAllNewEggData = new();
    public List<Fence> ListAllFences = new();
    /// <summary>
    /// List position decides whether and where a lane shows, counted from entry 0: entry 2 stands
    /// (5, 2.5, 0) from it. Record keys and departure times use ID_Lane instead.
    /// </summary>
    public List<SetCarsForLane> ListAllLanesForTrucks = new();
    public List<DoorSubway> ListBarn = new();
    public DataCatalog data = null!;

    // ---- pools, variables and scene objects ----
    public Placement PositionNoBarn = null!;
    public PanCamera CameraSideScrollOrtho_ = null!;
    public DoorSubway StopCar = null!;
    public TextLabel TextShowAmountEgg = null!;
    public PoolFlower PoolEgg = null!;
    public PoolFlower PoolEggTray = null!;
    public PoolFlower PoolEggTrayCenter = null!;
    public PoolFlower PoolParentEggStack = null!;
    public Placement ParentEggStack = null!;
    public AnimationClip OpenClip = null!;
    public TextLabel MoneyText = null!;
    public TextLabel DiamondText = null!;
    public TextLabel ChickenCountText = null!;
    public TextLabel EggCountText = null!;
    public SceneObject AgentPrefab = null!;
    public TextLabel EggValueText = null!;
    public UiImage EggImage = null!;
    public UiImage EggImageAtBar = null!;
    /// <summary>
    /// Only the right offset moves: 200 of 800 eggs sold fills 125 of 500, so x is -375.
    /// </summary>
    public UiRect BarAllEgg = null!;
    public TextLabel TextBarAllEgg = null!;
    public SceneObject ButtonNewEggButton = null!;
    public PanelNextEgg PanelNextEgg_ = null!;
    public PanelUpgradeResearch PanelUpgradeResearch_ = null!;
    public SpriteView GroundPath = null!;
    public SceneObject BorderPath = null!;
    public SceneObject ExpandPathButton = null!;
    /// <summary>
    /// StartNewFarm zeroes this together with playerData.Money; resetting only one would leave the
    /// two apart.
    /// </summary>
    public BigintegerVariable BigIntegerForBlackboard_ = null!;
    public BigintegerVariable BigIntegerForBlackboardDiamond_ = null!;
    public TrainCanvas UpgradeCanvas = null!;
    public TrainCanvas TruckUpgradeCanvas = null!;
    public SceneObject LoadingPanel = null!;

    // ---- runtime state ----
    public int countEggIntray;
    public List<SceneObject> ListAllEggTray = new();
    public List<SceneObject> ListAllParentEggStack = new();
    public SceneObject? CurrentObject;
    public PlayerData playerData = null!;
    public float EggValue;
    /// <summary>
    /// Each record's IDProp must equal its key, and its chickens must fit the barn's capacity at
    /// its level.
    /// </summary>
    public EditorDictionary<IDProp, PropData> DictionaryAllBarns = new();
    /// <summary>
    /// A pen's gate and trough records must exist all together or not at all, because the rebuild
    /// only checks whether the pen has any.
    /// </summary>
    public EditorDictionary<string, PropData> DictionaryAllDoors = new();
    public EditorDictionary<string, PropData> DictionaryAllTrays = new();
    /// <summary>
    /// Keyed by lane and truck letters; a level below 1 means not bought, so SetAllLanes neither
    /// shows nor schedules that truck.
    /// </summary>
    public EditorDictionary<string, PropData> DictionaryAllCars = new();
    /// <summary>
    /// Keyed by the research item's Name; a new farm zeroes every item except legendary ones.
    /// </summary>
    public EditorDictionary<string, int> DictionaryAllResearchLevel = new();
    public EditorDictionary<IDProp, List<Passenger>> DictionaryListAllPassengers = new();

    // ---- leftovers of an earlier design; kept for the scene's data, nothing reads or writes them ----
    public Vector2 TouchPositionStart;
    public Vector2 TouchPositionEnd;
    public DragMe? DragMe_;
    public SceneObject? EggTray_Center;
    public AnimationClip? EggTrayClip;
    public List<SceneObject> ListPositionEggConveyerStraight = new();
    public Placement? PostionDisableChickenBarnFull;
    public List<SceneObject> ListAllProps = new();
    public EditorDictionary<IDProp, PropData> DictionaryAllPropData = new();
    public TextLabel? TicketPriceText;
    public Placement? PositionOriginInCrowd;
    public Placement? PositionOriginInCrowdForResetChicken;
    public SceneObject? RedButtonForTrain;
    public Train? TrainObject;
    public List<SceneObject> ListAllTargets = new();
    public SceneObject? PositionStart;
    public SceneObject? PositionStop;
    public SceneObject? PositionEnd;

    // ---- read only by code that nothing starts, or never written ----
    public Area2D? AreaWaitingTrain;
    public EditorDictionary<IDProp, PropData> DictionaryAllTrains = new();
    public BigInteger TicketPriceInt;
    public SceneObject? CurrentCanvas;
    public SceneObject? TrainCanvas;
    public List<Train> ListCurrentTrains = new();
    public List<Passenger> ListAllPassengers = new();
    public bool isLoadDataReady;
}
