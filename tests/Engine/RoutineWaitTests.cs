/*
 * Checks that waits and tweens lasting a whole number of steps end on exactly that step. A test
 * engine is run with a fixed frame length, and a routine or a tween callback notes the engine's
 * counter at the moment it ends.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class RoutineWaitTests
{
    /// <summary>
    /// An iterator's body runs only as the scheduler advances it, so tick is read on resuming, not
    /// at launch.
    /// </summary>
    private static TimedRoutine WaitThenRecord(double seconds, Func<long> tick, List<long> into)
    {
        yield return RoutineScheduler.ResumeAfter(seconds);
        into.Add(tick());
    }

    /// <summary>
    /// 0.02f is slightly below 0.02, so ten such frames add up to just under 0.2; a plain
    /// comparison with the wait would end it on frame 11.
    /// </summary>
    [Theory]
    // frame length, wait, frames (or fixed steps) the wait should take
    [InlineData(0.02f, 0.2, 10)]
    [InlineData(0.02f, 0.1, 5)]
    [InlineData(0.02f, 1.0, 50)]
    [InlineData(1f / 60f, 0.1, 6)]
    [InlineData(1f / 60f, 3.0, 180)]
    public void A_wait_of_whole_steps_ends_on_the_step_that_reaches_it_not_one_later(float frame, double wait, int steps)
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var perFrame = new List<long>();
        var fixedStep = new List<long>();
        e.Scheduler.Launch(WaitThenRecord(wait, () => e.Scheduler.FrameTicks, perFrame), ScheduleSegment.PerFrame);
        e.Scheduler.Launch(WaitThenRecord(wait, () => e.Scheduler.FixedTicks, fixedStep), ScheduleSegment.FixedStep);
        // The five spare frames let a late resume show as a wrong number rather than an empty
        // list.
        test.Frames(steps + 5, frame);
        Assert.Equal([steps], perFrame);
        Assert.Equal([(long)Math.Round(wait / GameEngine.FixedStepSeconds)], fixedStep);
    }
}

public class TweenTimingTests
{
    [Theory]
    [InlineData(0.02f, 3f, 150)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(1f / 60f, 3f, 180)]
    [InlineData(1f / 60f, 0.1f, 6)]
    public void A_tween_of_whole_frames_completes_on_the_frame_that_reaches_its_time(float frame, float seconds, int frames)
    {
        using var test = new TestEngine();
        var target = SceneObject.Create("Target");
        // Stays -1 if the tween never completes, which no expected frame matches.
        long doneAt = -1;
        TweenKit.MoveTo(target, new Vector3(1, 0, 0), seconds).SetEase(TweenKit.LinearEase).WhenDone(() => doneAt = test.Engine.FrameCount);
        test.Frames(frames + 3, frame);
        Assert.Equal(frames, doneAt);
        Assert.Equal(new Vector3(1, 0, 0), target.Placement.Position);
    }
}
