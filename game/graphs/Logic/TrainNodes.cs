using EggFarm.Platform;

namespace EggFarm.Game;

// Nodes of the train prototype that drive one train: it is back at the platform 30 s after it left.

/// <summary>Counts the train's return down on its label, then marks it as at the station.</summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeCheckTrainArrive : LogicNode
{
    public SceneLink Train = new();

    public const float TripSeconds = 30f;

    public NodeCheckTrainArrive() : base("NotArrive", "Arrive") { }

    public override void ExecuteNode()
    {
        var train = Train.Require(Runner, nameof(Train)).Require<Train>();
        var record = train.Record();
        if (record.Level < 1 || !DateText.TryParse(train.TimeStart, out var left))
        {
            ContinueWith(0);
            return;
        }
        double secs = (UtcClock.Now - left).TotalSeconds;
        if ((float)secs < TripSeconds)
        {
            int remaining = Numbers.TruncateToInt32(TripSeconds - secs);
            Label(train).Text = record.propName_ + " " + train.IDProp + " (Arriving in " + GameManager.Instance.CovertSeconds(remaining) + ")";
            ContinueWith(0);
            return;
        }
        train.StatusTrain_ = StatusTrain.At_The_Station;
        Label(train).Text = record.propName_ + " " + train.IDProp + " (At the Platform 5)";
        train.Owner.Require<FeedbackPlayer>().Trigger();
        ContinueWith(1);
    }

    private static TextLabel Label(Train train) =>
        (train.CanvasUpgrade_ ?? throw new InvalidOperationException($"Train {train.IDProp} has no panel view.")).NameText
        ?? throw new InvalidOperationException($"The panel view of train {train.IDProp} has no name text.");
}

/// <summary>Ends the boarding of a bought train and sends it off: its return is counted from now.</summary>
[LogicNodeInfo("Custom", "This is a node description")]
public sealed class NodeTrainFinish : LogicNode
{
    public SceneLink Train = new();

    public NodeTrainFinish() : base("Next1", "Next2") { }

    public override void ExecuteNode()
    {
        var train = Train.Require(Runner, nameof(Train)).Require<Train>();
        if (train.Record().Level < 1) return;
        train.isReadyForPassenger = false;
        train.isFinishGetPassengers = true;
        (train.Vibrel_PlayerReturnTrain ?? throw new InvalidOperationException($"Train {train.IDProp} has no return feedback.")).Trigger();
        train.TimeStart = DateText.From(UtcClock.Now);
        ContinueWith(0);
    }
}
