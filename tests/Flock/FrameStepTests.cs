/*
 * Pins down when the engine calls a behaviour's OnFirstRun and OnFrame. The behaviours of a test
 * write into one shared list, so the order of its lines is the order of the calls. Within a frame
 * the waiting first runs come before the frame steps, both in registration order. A behaviour that
 * is hidden, disabled or created during a first run has to wait for a later frame.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class FrameStepTests
{
    private sealed class Log : SceneBehaviour
    {
        /// <summary>
        /// Has to be set before the first run, which writes to it at once.
        /// </summary>
        public List<string> Lines = null!;
        public string Name = "";
        public Action? OnStart;
        public override void OnFirstRun()
        {
            Lines.Add(Name + " first");
            OnStart?.Invoke();
        }
        public override void OnFrame() => Lines.Add(Name + " frame");
    }

    // No frame step of its own: it still gets its first run.
    private sealed class Quiet : SceneBehaviour
    {
        public List<string> Lines = null!;
        public override void OnFirstRun() => Lines.Add("quiet first");
    }

    [Fact]
    public void First_runs_and_frame_steps_keep_registration_order_and_a_behaviour_made_in_a_first_run_starts_next_frame()
    {
        using var t = new TestEngine();
        var lines = new List<string>();
        // Registered before the others but hidden, so it can show later whether its place in the
        // order is kept.
        var hidden = SceneObject.Create("hidden");
        hidden.SetShown(false);
        hidden.AddPart(new Log { Lines = lines, Name = "late" });
        SceneObject.Create("a").AddPart(new Log
        {
            Lines = lines, Name = "a",
            OnStart = () => SceneObject.Create("c").AddPart(new Log { Lines = lines, Name = "c" }),
        });
        SceneObject.Create("q").AddPart(new Quiet { Lines = lines });
        SceneObject.Create("b").AddPart(new Log { Lines = lines, Name = "b" });
        t.Frames(1);
        // Nothing from "c" yet, as it was made while the first runs were under way, and nothing
        // from "late", which is hidden.
        Assert.Equal(new[] { "a first", "quiet first", "b first", "a frame", "b frame" }, lines);
        lines.Clear();
        hidden.SetShown(true);
        t.Frames(1);
        // "late" leads both halves although it became active last: its place comes from
        // registration, not from when it was shown.
        Assert.Equal(new[] { "late first", "c first", "late frame", "a frame", "b frame", "c frame" }, lines);
    }

    // Each way a waiting behaviour can become active (its parent, a shown object, the behaviour),
    // each after a frame in which another object with a behaviour was hidden, which makes none active.
    public static TheoryData<string, bool, Action<SceneObject, SceneObject, SceneBehaviour>> Activations => new()
    {
        { "its parent shown", false, (parent, _, _) => parent.SetShown(true) },
        { "enabled", true, (_, _, b) => b.Enabled = true },
        { "moved under a shown object", false, (_, shown, b) => b.Owner.Placement.SetParent(shown.Placement, keepWorld: false) },
        { "its parent shown as another object is hidden", false, (parent, shown, _) => { parent.SetShown(true); shown.SetShown(false); } },
    };

    [Theory]
    [MemberData(nameof(Activations))]
    public void A_waiting_behaviour_gets_its_first_run_in_the_frame_after_it_becomes_active(string way, bool startsDisabled, Action<SceneObject, SceneObject, SceneBehaviour> activate)
    {
        // The text only names the case in the test results.
        _ = way;
        using var t = new TestEngine();
        var lines = new List<string>();
        var shown = SceneObject.Create("shown");
        shown.AddPart(new Quiet { Lines = lines });
        var parent = SceneObject.Create("parent");
        // Just one thing holds the behaviour back in each case: either the parent is hidden, or
        // the parent is shown and the behaviour is disabled.
        parent.SetShown(startsDisabled);
        var child = SceneObject.Create("child");
        child.Placement.SetParent(parent.Placement, keepWorld: false);
        var waiting = new Log { Lines = lines, Name = "waiting", Enabled = !startsDisabled };
        // Added only after the child is under its parent, so the behaviour is not active even for
        // a moment before activate runs.
        child.AddPart(waiting);
        var bystander = SceneObject.Create("bystander");
        bystander.AddPart(new Quiet { Lines = lines });
        t.Frames(1);
        bystander.SetShown(false);
        t.Frames(1);
        Assert.DoesNotContain("waiting first", lines);
        activate(parent, shown, waiting);
        t.Frames(1);
        // The filter drops the lines of the two Quiet behaviours; first run and first frame step
        // must both fall in this single frame.
        Assert.Equal(new[] { "waiting first", "waiting frame" }, lines.Where(l => l.StartsWith("waiting")));
    }
}
