/*
 * Checks the train's round trip as two logic nodes play it: NodeTrainFinish sends the train off
 * and stamps TimeStart, and NodeCheckTrainArrive measures the time since that stamp, writes the
 * countdown to the train's label and marks the train at the station after 30 seconds. TimeStart, a
 * text, is the only link between the two, so its format and its whole seconds matter. Single runs
 * with a set clock cover the limits, and one graph run covers both nodes together over real
 * frames.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Legacy;

public class TrainNodeTests
{
    /// <summary>
    /// The departure moment for the tests that set the clock themselves; the graph test runs on the
    /// scene's own clock instead.
    /// </summary>
    private static readonly DateTime Left = new(2026, 3, 1, 11, 0, 0, DateTimeKind.Utc);

    private static int? Arrive(LegacyScene s, Train t) =>
        s.Run(new NodeCheckTrainArrive { Train = new SceneLink("train") }, ("train", t.Owner));

    private static int? Finish(LegacyScene s, Train t) =>
        s.Run(new NodeTrainFinish { Train = new SceneLink("train") }, ("train", t.Owner));

    /// <summary>
    /// The time left is 30 seconds minus the time since TimeStart, with fractions cut off: at 29.5
    /// seconds half a second is left and the label says 0s, but the train is not there until 30.0.
    /// A start 100 seconds ahead leaves 130 seconds, written as 2M 10S.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, "Truck A (Arriving in 30s)")]
    [InlineData(29.5, 0, "Truck A (Arriving in 0s)")]
    [InlineData(29.99, 0, "Truck A (Arriving in 0s)")]
    [InlineData(30.0, 1, "Truck A (At the Platform 5)")]
    [InlineData(95.0, 1, "Truck A (At the Platform 5)")]
    [InlineData(-100.0, 0, "Truck A (Arriving in 2M 10S)")] // left in the future: counts down from further away
    public void Check_train_arrive_counts_the_30_seconds_down_then_marks_the_train_at_the_station(double secondsAgo, int output, string label)
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        t.StatusTrain_ = StatusTrain.Arriving_in;
        t.TimeStart = DateText.From(Left);
        // Goes through rounded ticks so that a value such as 29.99 lands on the exact tick
        // (299,900,000) and not just beside it.
        s.SetNow(Left.AddTicks((long)Math.Round(secondsAgo * TimeSpan.TicksPerSecond)));
        var arrival = t.Owner.Lookup<FeedbackPlayer>()!;

        Assert.Equal(output, Arrive(s, t));
        Assert.Equal(label, t.CanvasUpgrade_!.NameText!.Text);
        Assert.Equal(output == 1 ? StatusTrain.At_The_Station : StatusTrain.Arriving_in, t.StatusTrain_);
        Assert.Equal(output == 1, arrival.Busy);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    /// <summary>
    /// The first row has a good time but level 0; the others are bought but hold a text that is not
    /// read as a time. The last one shows that the form with T and Z is refused. None of these is
    /// an error: the node gives 0 and touches neither label nor status.
    /// </summary>
    [Theory]
    [InlineData(0, "2026-03-01 11:00:00")]
    [InlineData(1, "")]
    [InlineData(1, "soon")]
    [InlineData(1, "2026-03-01T11:00:00Z")]
    public void Check_train_arrive_leaves_an_unbought_or_unscheduled_train_alone(int level, string timeStart)
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.C, level);
        t.TimeStart = timeStart;
        t.StatusTrain_ = StatusTrain.Arriving_in;
        t.CanvasUpgrade_!.NameText!.Text = "before";
        // An hour is far past the 30 seconds, so a train that was wrongly taken as scheduled would
        // show up as arrived.
        s.SetNow(Left.AddHours(1));
        Assert.Equal(0, Arrive(s, t));
        Assert.Equal("before", t.CanvasUpgrade_.NameText.Text);
        Assert.Equal(StatusTrain.Arriving_in, t.StatusTrain_);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Fact]
    public void The_label_names_the_record_kind_and_the_train_letter()
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.P, 3);
        // The first word of the label comes from the record, not from the train object, so
        // changing the record turns "Truck" into "Barn".
        s.Manager.DictionaryAllTrains[IDProp.P].propName_ = PropType.Barn;
        t.TimeStart = DateText.From(Left);
        s.SetNow(Left.AddSeconds(20));
        Assert.Equal(0, Arrive(s, t));
        Assert.Equal("Barn P (Arriving in 10s)", t.CanvasUpgrade_!.NameText!.Text);
    }

    [Fact]
    public void Train_finish_sends_a_bought_train_off_and_stops_the_flow_on_an_unbought_one()
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.B, 1);
        t.isReadyForPassenger = true;
        // The 0.7 is there to show that the stamp drops the fraction and does not round up: 12.7
        // seconds is stored as 11:00:12.
        s.SetNow(Left.AddSeconds(12.7));
        Assert.Equal(0, Finish(s, t));
        Assert.False(t.isReadyForPassenger);
        Assert.True(t.isFinishGetPassengers);
        Assert.True(t.Vibrel_PlayerReturnTrain!.Busy);
        Assert.Equal("2026-03-01 11:00:12", t.TimeStart);

        // At level 0 the node ends the flow without an error and before any change, so flags,
        // feedback and TimeStart keep their values.
        var idle = s.Train(IDProp.C, 0);
        idle.isReadyForPassenger = true;
        idle.TimeStart = "kept";
        Assert.Null(Finish(s, idle));
        Assert.True(idle.isReadyForPassenger);
        Assert.False(idle.isFinishGetPassengers);
        Assert.False(idle.Vibrel_PlayerReturnTrain!.Busy);
        Assert.Equal("kept", idle.TimeStart);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Fact]
    public void A_train_graph_is_back_at_the_platform_30_seconds_after_it_left()
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        var graph = new LogicGraph();
        var finish = graph.Add(new NodeTrainFinish { Train = new SceneLink("train") });
        var arrive = graph.Add(new NodeCheckTrainArrive { Train = new SceneLink("train") });
        finish.Connect("Next1", arrive);
        // The check leads back to itself, which keeps the graph alive from frame to frame until it
        // takes the "Arrive" output.
        arrive.Connect("NotArrive", arrive);
        var runner = SceneObject.Create("TrainGraph").AddPart<LogicGraphRunner>();
        runner.Graph = graph;
        runner.Bind("train", t.Owner);
        var label = t.CanvasUpgrade_!.NameText!;

        s.Frames(1);
        string left = t.TimeStart;
        Assert.Equal("2026-03-01 12:00:00", left);
        // With the first frame this makes 601 frames of a sixtieth of a second, just over 10
        // seconds. A little under 20 seconds are left, which the label cuts to 19.
        s.Frames(60 * 10);
        Assert.Equal("Truck A (Arriving in 19s)", label.Text);
        // Stops at 1,798 frames, just short of 30 seconds; the next three go just past it, so the
        // switch to the station falls between the two checks.
        s.Frames(60 * 20 - 3);
        Assert.StartsWith("Truck A (Arriving in", label.Text);
        s.Frames(3);
        Assert.Equal("Truck A (At the Platform 5)", label.Text);
        Assert.Equal(StatusTrain.At_The_Station, t.StatusTrain_);
        Assert.False(runner.Running); // "Arrive" leads nowhere in this graph
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    public static TheoryData<string> Faults => new() { "unbound link", "no train part", "no record", "no panel view", "no return feedback" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Anything_missing_from_the_scene_ends_the_node_with_an_error_and_the_flow_with_it(string fault)
    {
        using var s = new LegacyScene();
        var t = s.Train(IDProp.A, 1);
        t.TimeStart = DateText.From(Left);
        // Five seconds after leaving the train is still under way, so the check has a countdown to
        // write and needs both the record and the panel view.
        s.SetNow(Left.AddSeconds(5));
        var target = t.Owner;
        switch (fault)
        {
            case "no train part": target = SceneObject.Create("NotATrain"); break;
            case "no record": s.Manager.DictionaryAllTrains.Clear(); break;
            case "no panel view": t.CanvasUpgrade_ = null; break;
            case "no return feedback": t.Vibrel_PlayerReturnTrain = null; break;
        }
        // Only the departure uses the return feedback, so that fault runs NodeTrainFinish and the
        // others run the arrival check.
        LogicNode node = fault == "no return feedback"
            ? new NodeTrainFinish { Train = new SceneLink("train") }
            : new NodeCheckTrainArrive { Train = new SceneLink("train") };
        var links = fault == "unbound link" ? Array.Empty<(string, SceneObject)>() : new[] { ("train", target) };
        Assert.Null(s.Run(node, links));
        Assert.Equal(1, s.Engine.ErrorCount);
        Assert.IsType<InvalidOperationException>(s.Engine.Errors[0].Exception);
        if (fault == "no return feedback") Assert.True(t.isFinishGetPassengers); // what came before the fault stays
    }
}
