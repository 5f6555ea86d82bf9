/*
 * Runs small scenes in a TestEngine and checks when things happen: the order of work within a
 * frame, how scaled time drives the clocks and the fixed segment, and when routines start, resume
 * and end. A test builds its objects, launches routines or sets the time scale, advances with
 * Frames or Run, then compares a log or a counter. Routines take their first step inside the
 * launching call, so later entries are the ones that show the scheduler's own timing.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class FrameOrderTests
{
    private sealed class Probe : SceneBehaviour
    {
        public List<string> Log = null!;
        public bool Started;
        public override void OnFirstRun()
        {
            Started = true;
            Log.Add("first run");
        }
        public override void OnFrame() => Log.Add("frame step");
        public override void Pressed(PointerEvents e) => Log.Add("pointer");
    }

    private sealed class Graph : FlowGraphBehaviour
    {
        public List<string> Log = null!;
        private readonly EventRoutine _poll = new();
        public override void SetUpGraph() => _poll.Prepare(this, FlowStep.Chain(FlowStep.HoldWhile(Waiting), FlowStep.Act(() => Log.Add("flow graph"))));
        protected override void OnGraphStart() => _poll.Begin();
        /// <summary>
        /// Holds the chain through the warm-up frame, so its log entry falls in the measured frame
        /// and shows where graphs step.
        /// </summary>
        private bool Waiting() => Engine.FrameCount < 2;
    }

    private static TimedRoutine Tagged(List<string> log, string tag)
    {
        // The launching call runs up to this yield, so the tag is logged by the next step, inside
        // the segment being checked.
        yield return null;
        log.Add(tag);
    }

    [Fact]
    public void One_frame_runs_input_fixed_steps_first_runs_frame_steps_routines_tweens_then_frame_systems()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        var screen = SceneObject.Create("screen");
        screen.AddPart(new UiRect { BottomLeftAnchor = Vector2.Zero, TopRightAnchor = Vector2.One, ExtraSize = Vector2.Zero });
        screen.AddPart<UiImage>();
        var probe = screen.AddPart(new Probe { Log = log });
        var graph = SceneObject.Create("graph").AddPart(new Graph { Log = log });
        var fx = SceneObject.Create("fx").AddPart<FeedbackPlayer>();
        // Shorter than the 0.02 s measured frame, so the effect starts and ends within it.
        fx.AddEffect(new PunchScaleEffect { Seconds = 0.01f });
        fx.PlayEnded.AddListener(() => log.Add("feedback end"));
        t.Frames(1);
        log.Clear();

        t.Engine.Scheduler.Launch(Tagged(log, "fixed routine"), ScheduleSegment.FixedStep);
        t.Engine.Scheduler.Launch(Tagged(log, "frame routine"));
        probe.BeginRoutine(Tagged(log, "engine routine"));
        // Even a tween of zero length reports its end from the tween stage of the frame; reported
        // from this call, its entry would come first.
        TweenKit.MoveTo(screen, Vector3.One, 0).WhenDone(() => log.Add("tween done"));
        fx.Trigger();
        // Added after the warm-up frame, so its first run falls in the measured one. It has no
        // rect, so the pointer entry comes from probe alone.
        var late = SceneObject.Create("late").AddPart(new Probe { Log = log });
        t.Engine.Input.Feed(new Vector2(10, 10), down: true);
        t.Frames(1, 0.02f);

        Assert.Equal(new[] { "pointer", "fixed routine", "first run", "frame step", "frame step", "frame routine", "engine routine", "tween done", "feedback end", "flow graph" }, log);
        Assert.True(late.Started);
        Assert.True(graph.IsSetUp);
    }

    /// <summary>
    /// Systems step by ascending FrameOrder, and equal orders keep the order of adding: -20, then
    /// crowd before crowd 2 at 0, then 100.
    /// </summary>
    [Fact]
    public void Frame_systems_step_in_their_fixed_order_whatever_order_they_were_added_in()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        t.Engine.AddSystem(new Named(log, "flow", 100));
        t.Engine.AddSystem(new Named(log, "crowd", 0));
        t.Engine.AddSystem(new Named(log, "feedback", -20));
        t.Engine.AddSystem(new Named(log, "crowd 2", 0));
        t.Frames(1);
        Assert.Equal(new[] { "feedback", "crowd", "crowd 2", "flow" }, log);
    }

    private sealed class Named(List<string> log, string name, int order) : IFrameSystem
    {
        public int FrameOrder => order;
        public void Step(float dt) => log.Add(name);
    }
}

public class TimeTests
{
    /// <summary>
    /// The clocks add up scaled seconds while the unscaled reading keeps the raw frame. With scale
    /// 0.5 and 0.02 s frames, FrameSeconds is 0.01 and ten frames advance both clocks by 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f, 0.05f)]
    [InlineData(2f, 0.05f, 0.1f)]
    [InlineData(0f, 0.05f, 0f)]
    [InlineData(0.5f, 0.02f, 0.01f)]
    public void Frame_seconds_are_scaled_and_so_are_game_time_and_the_virtual_clock(float scale, float frame, float expected)
    {
        using var t = new TestEngine();
        var start = t.Engine.Clock.Now;
        t.Engine.Time.TimeScale = scale;
        t.Frames(10, frame);
        Assert.Equal(expected, t.Engine.Time.FrameSeconds, 6);
        Assert.Equal(frame, t.Engine.Time.UnscaledFrameSeconds);
        Assert.Equal(expected * 10, t.Engine.Time.GameSeconds, 5);
        Assert.Equal(expected * 10, (UtcClock.Now - start).TotalSeconds, 5);
    }

    /// <summary>
    /// The step count follows scaled time, not the frame rate: a 0.1 s frame runs five steps, while
    /// at 1/60 s some frames run none. Scale 2 turns one second into two, and 2 / 0.02 is 100.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(1f / 60f, 1f, 50)]
    [InlineData(0.1f, 1f, 50)]
    [InlineData(1f / 60f, 2f, 100)]
    [InlineData(1f / 60f, 0f, 0)]
    public void The_fixed_segment_steps_every_0_02_s_of_scaled_time(float frame, float scale, int stepsPerSecond)
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = scale;
        long before = t.Engine.Scheduler.FixedTicks;
        t.Engine.Run(1.0, frame);
        // One step fewer is accepted because summed frame times can round to just below the moment
        // the last step is due.
        Assert.InRange(t.Engine.Scheduler.FixedTicks - before, stepsPerSecond - 1, stepsPerSecond);
    }

    [Fact]
    public void Frame_seconds_read_as_the_fixed_step_inside_the_fixed_segment()
    {
        using var t = new TestEngine();
        var seen = new List<float>();
        t.Engine.Scheduler.Launch(Read(seen), ScheduleSegment.FixedStep);
        t.Frames(3, 0.05f);
        // The first reading is taken inside Launch, before a fixed step has begun, so it is
        // skipped.
        Assert.All(seen.Skip(1), s => Assert.Equal(GameEngine.FixedStepSeconds, s));
        Assert.Equal(0.05f, EngineTime.FrameSecondsNow);
    }

    private static TimedRoutine Read(List<float> into)
    {
        while (true)
        {
            into.Add(EngineTime.FrameSecondsNow);
            yield return null;
        }
    }
}

public class RoutineSchedulerTests
{
    /// <summary>
    /// Logs once at the start and once after each wait, so n waits give n + 1 entries. The clock is
    /// a delegate so that it is read at the moment of the step.
    /// </summary>
    private static TimedRoutine Waits(List<(string, double)> log, Func<double> clock, params double[] waits)
    {
        log.Add(("start", clock()));
        foreach (var w in waits)
        {
            yield return RoutineScheduler.ResumeAfter(w);
            log.Add(("resume", clock()));
        }
    }

    /// <summary>
    /// With 0.05 s frames a 0.12 s wait ends between frames two and three, so it resumes on the
    /// third. In the fixed segment at 1/60 s, 0.2 s is ten steps: the 5 warm-up frames make 4
    /// steps, 16 frames make 13 and 17 make 14, so the tenth step after launch comes in frame 12.
    /// </summary>
    [Theory]
    [InlineData(ScheduleSegment.FixedStep, 0.02f, 0.2, 10)]
    [InlineData(ScheduleSegment.FixedStep, 1f / 60f, 0.2, 12)]
    [InlineData(ScheduleSegment.FixedStep, 0.02f, 1.0, 50)]
    [InlineData(ScheduleSegment.PerFrame, 1f / 60f, 0.2, 12)]
    [InlineData(ScheduleSegment.PerFrame, 0.02f, 0.2, 10)]
    [InlineData(ScheduleSegment.PerFrame, 0.05f, 0.12, 3)]
    public void The_first_step_runs_inside_Launch_and_a_wait_resumes_on_the_first_step_at_or_after_its_end(ScheduleSegment segment, float frame, double wait, int frames)
    {
        using var t = new TestEngine();
        t.Frames(5, frame);
        var s = t.Engine.Scheduler;
        var log = new List<(string, double)>();
        Func<double> clock = segment == ScheduleSegment.FixedStep ? () => s.FixedTime : () => s.PerFrameTime;
        double launchedAt = clock();
        s.Launch(Waits(log, clock, wait), segment);
        Assert.Single(log);
        t.Frames(frames - 1, frame);
        Assert.Single(log);
        t.Frames(1, frame);
        Assert.Equal(2, log.Count);
        Assert.InRange(log[1].Item2 - launchedAt, wait - 1e-6, wait + frame);
    }

    /// <summary>
    /// Logs whole ticks in place of seconds, so no tolerance is needed: 0.2 / 0.02 is 10, and the
    /// second wait runs from tick 10 to 20. Rounding that made a wait end late would show as 11.
    /// </summary>
    [Fact]
    public void Ten_fixed_steps_make_two_tenths_of_a_second()
    {
        using var t = new TestEngine();
        var s = t.Engine.Scheduler;
        var log = new List<(string, double)>();
        s.Launch(Waits(log, () => s.FixedTicks, 0.2, 0.2), ScheduleSegment.FixedStep);
        t.Frames(20, 0.02f);
        Assert.Equal(new[] { 0.0, 10.0, 20.0 }, log.Select(l => l.Item2));
    }

    [Fact]
    public void A_routine_steps_once_per_tick_even_when_launched_inside_a_step()
    {
        using var t = new TestEngine();
        var s = t.Engine.Scheduler;
        var counts = new int[1];
        t.Engine.Scheduler.Launch(Spawn(s, counts));
        t.Frames(1);
        // Spawn resumes in this frame and launches Count, whose first step runs inside Launch.
        // Stepping the newcomer again in the same pass would make this 2.
        Assert.Equal(1, counts[0]);
        t.Frames(1);
        Assert.Equal(2, counts[0]);
    }

    private static TimedRoutine Spawn(RoutineScheduler s, int[] counts)
    {
        yield return null;
        s.Launch(Count(counts));
    }

    private static TimedRoutine Count(int[] counts)
    {
        while (true)
        {
            counts[0]++;
            yield return null;
        }
    }

    [Fact]
    public void A_failing_routine_ends_with_a_kept_error_and_others_go_on()
    {
        using var t = new TestEngine();
        var log = new List<(string, double)>();
        // The first step just yields, so Launch returns normally and the exception comes from a
        // step that the scheduler runs.
        var bad = t.Engine.Scheduler.Launch(Fails());
        t.Engine.Scheduler.Launch(Waits(log, () => 0, 0.05, 0.05));
        t.Frames(10);
        Assert.True(bad.Done);
        Assert.Equal(3, log.Count);
        Assert.Equal(1, t.Engine.ErrorCount);
        Assert.Equal(0, t.Engine.Scheduler.RunningCount);
    }

    private static TimedRoutine Fails()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    /// <summary>
    /// Several routines can wait on one object at once, so the moment a wait ends has to be kept
    /// per routine, not in the shared object.
    /// </summary>
    [Fact]
    public void Waits_of_the_same_length_are_shared_objects()
    {
        Assert.Same(RoutineScheduler.ResumeAfter(0.15), RoutineScheduler.ResumeAfter(0.15));
        Assert.Equal(0.15, RoutineScheduler.ResumeAfter(0.15).Seconds);
    }
}

public class BehaviourRoutineTests
{
    private sealed class Host : SceneBehaviour { }

    /// <summary>
    /// Has no end of its own, so a log that stops growing shows the routine was ended from outside.
    /// </summary>
    private static TimedRoutine Ticks(List<int> log)
    {
        for (int i = 0; ; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void An_engine_routine_runs_its_first_step_at_once_then_once_per_frame_until_stopped()
    {
        using var t = new TestEngine();
        var host = SceneObject.Create("h").AddPart<Host>();
        var log = new List<int>();
        Assert.NotNull(host.BeginRoutine(Ticks(log)));
        Assert.Equal(new[] { 0 }, log);
        t.Frames(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, log);
        host.StopRoutines();
        t.Frames(3);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Hiding_the_object_or_a_parent_ends_its_routines_for_good()
    {
        using var t = new TestEngine();
        var parent = SceneObject.Create("p");
        var host = SceneObject.Create("h", parent.Placement).AddPart<Host>();
        var log = new List<int>();
        host.BeginRoutine(Ticks(log));
        t.Frames(1);
        // Hiding the parent must reach the child's routines, and showing it again revives nothing:
        // the log keeps 0 from the start and 1 from the single frame.
        parent.SetShown(false);
        parent.SetShown(true);
        t.Frames(3);
        Assert.Equal(new[] { 0, 1 }, log);
        Assert.Equal(0, t.Engine.Scheduler.RunningCount);

        host.Owner.SetShown(false);
        Assert.Null(host.BeginRoutine(Ticks(log))); // a hidden object starts none
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Moving_the_object_under_a_hidden_parent_ends_its_routines()
    {
        using var t = new TestEngine();
        var hidden = SceneObject.Create("hidden");
        hidden.SetShown(false);
        var host = SceneObject.Create("h").AddPart<Host>();
        var log = new List<int>();
        var r = host.BeginRoutine(Ticks(log))!;
        // The object becomes hidden through its new parent, with no SetShown call of its own.
        // Showing that parent later must not revive the routine.
        host.Placement.Parent = hidden.Placement;
        t.Frames(1);
        hidden.SetShown(true);
        t.Frames(2);
        Assert.True(r.Done);
        Assert.Single(log);
        Assert.Equal(0, t.Engine.Scheduler.RunningCount);
    }

    [Fact]
    public void A_routine_ended_by_hiding_ends_even_when_hidden_and_shown_between_frames()
    {
        using var t = new TestEngine();
        var host = SceneObject.Create("h").AddPart<Host>();
        var log = new List<int>();
        var r = host.BeginRoutine(Ticks(log))!;
        host.Owner.SetShown(false);
        host.Owner.SetShown(true);
        // Checked before a frame runs: a test of visibility made once per frame would find the
        // object shown again and miss the hiding.
        Assert.True(r.Done);
        t.Frames(2);
        Assert.Single(log);
    }
}
