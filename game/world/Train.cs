using EggFarm.Platform;

namespace EggFarm.Game;

/// <summary>
/// A train of the station prototype. The farm's own cycle never starts it: a control in the scene
/// calls <see cref="SetPassengerToTrain"/>, and the older logic-graph nodes count its return down
/// and end its boarding.
/// </summary>
public sealed class Train : SceneBehaviour
{
    public StatusTrain StatusTrain_;
    public IDProp IDProp;
    /// <summary>When the train left, as <see cref="DateText"/>; empty until it first leaves.</summary>
    public string TimeStart = "";
    public CanvasUpgrade? CanvasUpgrade_;
    public PropTier PropTier_;
    public bool isReadyForPassenger;
    /// <summary>Door lists 0 and 1; a chick walks to the first door of the nearer list.</summary>
    public EditorDictionary<int, List<SceneObject>> DictionaryDoorsInTrain = new();
    public PlatformNumber PlatformNumber_;
    public FeedbackPlayer? Vibrel_PlayerReturnTrain;
    public bool isFinishGetPassengers;

    /// <summary>Boarding opens: every chick waiting for a train or going to a prop walks to this one.</summary>
    public void SetPassengerToTrain()
    {
        isReadyForPassenger = true;
        isFinishGetPassengers = false;
        var chicks = GameManager.Instance.ListAllPassengers;
        for (int i = 0; i < chicks.Count; i++)
        {
            var p = chicks[i];
            if (p.statusPassenger_ != StatusPassenger.GoToProp && p.statusPassenger_ != StatusPassenger.WaitForTrain) continue;
            p.statusPassenger_ = StatusPassenger.WaitForTrain;
            p.SetPassengerToTrainForGoal1(this);
        }
    }

    /// <summary>The first door of a door list; a missing list or an empty one is an error of the scene.</summary>
    internal SceneObject FirstDoor(int list)
    {
        if (!DictionaryDoorsInTrain.TryGetValue(list, out var doors) || doors == null || doors.Count == 0 || doors[0] == null)
            throw new InvalidOperationException($"Train {Owner.Name} has no door in its door list {list}.");
        return doors[0];
    }
}
