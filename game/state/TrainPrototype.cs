using EggFarm.Platform;

namespace EggFarm.Game;

// Pieces of an earlier train design. The scene may carry them, but the farm's own cycle never
// starts them; the manager keeps references in its leftover fields.

/// <summary>A train of the prototype; only the old graph nodes and the train panel read it.</summary>
public sealed class Train : SceneBehaviour
{
    public StatusTrain StatusTrain_;
    public IDProp IDProp;
    public string TimeStart = "";
    public CanvasUpgrade? CanvasUpgrade_;
    public PropTier PropTier_;
    public bool isReadyForPassenger;
    public EditorDictionary<int, List<SceneObject>> DictionaryDoorsInTrain = new();
    public PlatformNumber PlatformNumber_;
    public FeedbackPlayer? Vibrel_PlayerReturnTrain;
    public bool isFinishGetPassengers;
}

/// <summary>A drag probe; nothing reads it.</summary>
public sealed class DragMe : SceneBehaviour
{
    public Vector2 touchStartPosition;
    public Vector2 touchEndPosition;
    public bool isDragging;
    public float dragDistance;
}
