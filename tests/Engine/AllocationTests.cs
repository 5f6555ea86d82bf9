/*
 * Loads an engine with 50 objects that run behaviours, routines, tweens, effects and clips, then
 * requires that further frames allocate no memory. Ticker and the routines below supply work that
 * never finishes, while Belt and Waits keep starting short work to exercise reuse. A warm-up comes
 * before the measurement, because starting things may allocate.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class SteadyStateAllocationTests
{
    /// <summary>
    /// Covers two per-frame paths at once: the OnFrame call and a routine that resumes each frame.
    /// </summary>
    private sealed class Ticker : SceneBehaviour
    {
        public int Frames;
        public override void OnFrame() => Frames++;
        public override void OnFirstRun() => BeginRoutine(EveryFrame());
        private TimedRoutine EveryFrame()
        {
            while (true) yield return null;
        }
    }

    private static TimedRoutine Loop(double seconds)
    {
        while (true) yield return RoutineScheduler.ResumeAfter(seconds);
    }

    // An egg down a belt every few frames: once the first chains have ended, the kit hands their
    // tweens out again.
    private static TimedRoutine Belt(SceneObject egg)
    {
        while (true)
        {
            // A chain lasts about 0.31 seconds and a new one starts about every 0.1, so several
            // overlap before the first can be reused.
            TweenKit.NewRecycledChain()
                .Then(TweenKit.MoveTo(egg, new Vector3(5, 0, 0), 0.3f).SetEase(TweenKit.LinearEase))
                .Then(TweenKit.ScaleTo(egg, Vector3.One, 0.01f));
            yield return RoutineScheduler.ResumeAfter(0.1);
        }
    }

    // A chick's waits: a short wait started without a handle every few frames, begun again once ended.
    private static TimedRoutine Waits(GameEngine e, SceneObject chick)
    {
        DelayedCall<SceneObject>? kept = null;
        while (true)
        {
            // The wait of 0.08 ends before the next start at 0.1, so the object held in kept can
            // be used again. The static lambda captures nothing and gets the chick as an argument,
            // which avoids a closure per call.
            e.Scheduler.Start(DelayedCall.Begin(ref kept, 0.08, static o => o.Placement.LocalScale = Vector3.One, chick));
            yield return RoutineScheduler.ResumeAfter(0.1);
        }
    }

    [Fact]
    public void A_frame_of_running_behaviours_routines_tweens_and_effects_allocates_nothing()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        SceneObject.Create("camera").AddPart<PanCamera>();
        var canvas = Screen.Root();
        // Lengths of 1000 seconds keep clips, effects and long tweens from ending while frames are
        // measured.
        var clip = new AnimationClip { Length = 1000 };
        for (int i = 0; i < 50; i++)
        {
            var o = SceneObject.Create("thing " + i);
            o.AddPart<Ticker>();
            var bar = Screen.Element(canvas, "bar " + i, new Vector2(10 * i, 10), new Vector2(5, 5)).AddPart<UiImage>();
            var fx = o.AddPart<FeedbackPlayer>();
            fx.AddEffect(new FillBarEffect { Target = bar, FillSeconds = 1000 });
            fx.AddEffect(new PunchScaleEffect { Target = o, Seconds = 1000 });
            fx.Trigger();
            o.AddPart<ClipPlayer>().PlayClip(clip);
            TweenKit.MoveTo(o, new Vector3(100, 0, 0), 1000).SetEase(TweenKit.LinearEase);
            TweenKit.NewChain().Then(TweenKit.ScaleTo(o, new Vector3(2, 2, 2), 1000)).Then(TweenKit.LocalJumpTo(o, Vector3.One, 1, 3, 10));
            // The delays are 0.1, 0.15 and 0.2 seconds, so the routines don't all wake in the same
            // frame.
            e.Scheduler.Launch(Loop(0.1 + i % 3 * 0.05));
            e.Scheduler.Launch(Loop(0.2), ScheduleSegment.FixedStep);
            if (i % 10 == 0) e.Scheduler.Launch(Belt(o));
            if (i % 10 == 5) e.Scheduler.Launch(Waits(e, o));
        }
        // Lets collections reach their working size and the first chains end before anything is
        // measured.
        t.Frames(120);
        Assert.Equal(0, Allocations.LeastOf(() => t.Frames(200)));
        // Errors are collected by the engine, so work that failed and stopped could otherwise pass
        // as work that allocates nothing.
        Assert.Empty(e.Errors);
    }
}
