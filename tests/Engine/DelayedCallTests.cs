/*
 * Checks that the scheduler keeps the same timing however work is handed to it. Play runs a fixed
 * mix of routines through Launch or Start and returns a log of frame numbers, which must match for
 * both. The delayed-call tests pass one kept object by reference to DelayedCall.Begin and check
 * when it is reused, when it is replaced and on which frame it calls. Every run makes its own
 * engine, so frame numbers can be compared between logs.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class DelayedCallTests
{
    private static TimedRoutine Waits(List<string> log, int id, double first, double second, Func<long> frame)
    {
        log.Add($"{id} begins at {frame()}");
        yield return RoutineScheduler.ResumeAfter(first);
        log.Add($"{id} waited at {frame()}");
        if (id % 4 == 0) yield break;
        yield return second == 0 ? null : RoutineScheduler.ResumeAfter(second);
        log.Add($"{id} ends at {frame()}");
    }

    private static TimedRoutine AtOnce(List<string> log, int id, Func<long> frame)
    {
        log.Add($"{id} done at once at {frame()}");
        yield break;
    }

    // Routines of both segments, some ending in their first step, started in turn from the
    // frames' routines; the second run starts them without handles, so later ones reuse the
    // bookkeeping of those that ended.
    private static List<string> Play(bool unheld)
    {
        using var t = new TestEngine();
        var log = new List<string>();
        long Frame() => t.Engine.FrameCount;
        int next = 0;
        TimedRoutine Starter()
        {
            while (true)
            {
                for (int k = 0; k < 3; k++)
                {
                    // The id alone picks segment and body, so both runs play the same mix: id 3
                    // ends at once in the fixed step, id 14 has two zero waits, and id 2 waits 0.1
                    // and then 0.04 seconds.
                    int id = next++;
                    var segment = id % 3 == 0 ? ScheduleSegment.FixedStep : ScheduleSegment.PerFrame;
                    var body = id % 2 == 1 ? AtOnce(log, id, Frame)
                        : id % 7 == 0 ? Waits(log, id, 0, 0, Frame)
                        : Waits(log, id, 0.05 * (id % 5), 0.02 * (id % 3), Frame);
                    if (unheld) t.Engine.Scheduler.Start(body, segment);
                    else t.Engine.Scheduler.Launch(body, segment);
                }
                yield return RoutineScheduler.ResumeAfter(0.1);
            }
        }
        t.Engine.Scheduler.Launch(Starter());
        t.Frames(200);
        Assert.Empty(t.Engine.Errors);
        return log;
    }

    [Fact]
    public void Routines_started_without_a_handle_run_as_launched_ones()
    {
        var launched = Play(unheld: false);
        // Two empty logs would be equal too, so first make sure that some routine reached its end.
        Assert.Contains(launched, line => line.Contains("ends", StringComparison.Ordinal));
        Assert.Equal(launched, Play(unheld: true));
    }

    [Fact]
    public void A_delayed_call_under_way_is_not_begun_again()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        DelayedCall<string>? kept = null;
        Action<string> call = s => calls.Add($"{s} at {t.Engine.FrameCount}");
        t.Engine.Scheduler.Start(DelayedCall.Begin(ref kept, 0.1, call, "first"));
        var first = kept;
        t.Frames(3);
        // The first call still has three frames to wait, so Begin must put another object in kept.
        t.Engine.Scheduler.Start(DelayedCall.Begin(ref kept, 0.1, call, "second"));
        Assert.NotSame(first, kept);
        t.Frames(10);
        // 0.1 seconds are six frames: started at frames 0 and 3, the calls come at 6 and 9. The
        // third starts at 13 and comes at 19.
        Assert.Equal(new[] { "first at 6", "second at 9" }, calls);

        // Both have ended: the one kept is begun again, with its new argument.
        var second = kept;
        t.Engine.Scheduler.Start(DelayedCall.Begin(ref kept, 0.1, call, "third"));
        Assert.Same(second, kept);
        t.Frames(10);
        Assert.Equal("third at 19", calls[^1]);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void A_delayed_call_waits_as_a_routine_of_one_wait_and_one_call()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        TimedRoutine Plain(string s)
        {
            yield return RoutineScheduler.ResumeAfter(0.25);
            log.Add($"{s} at {t.Engine.FrameCount}");
        }
        DelayedCall<string>? kept = null;
        for (int i = 0; i < 3; i++)
        {
            t.Engine.Scheduler.Launch(Plain("plain " + i), ScheduleSegment.FixedStep);
            t.Engine.Scheduler.Start(DelayedCall.Begin(ref kept, 0.25, s => log.Add($"{s} at {t.Engine.FrameCount}"), "delayed " + i), ScheduleSegment.FixedStep);
            // Forty frames outlast the 0.25 seconds, so the kept call has ended before the next
            // round begins it.
            t.Frames(40);
        }
        Assert.Equal(6, log.Count);
        // The plain routine is started first and logs on the even index; with the word swapped,
        // the lines match only if the frames do.
        for (int i = 0; i < 3; i++)
            Assert.Equal(log[2 * i].Replace("plain", "delayed", StringComparison.Ordinal), log[2 * i + 1]);
    }
}
