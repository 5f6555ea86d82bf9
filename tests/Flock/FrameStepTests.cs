using EggFarm.Platform;

namespace EggFarm.Tests.Flock;

public class FrameStepTests
{
    private sealed class Log : SceneBehaviour
    {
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
        Assert.Equal(new[] { "a first", "quiet first", "b first", "a frame", "b frame" }, lines);
        lines.Clear();
        hidden.SetShown(true);
        t.Frames(1);
        Assert.Equal(new[] { "late first", "c first", "late frame", "a frame", "b frame", "c frame" }, lines);
    }
}
