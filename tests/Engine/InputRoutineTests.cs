/*
 * Checks that a routine started while input is handled is not stepped a second time by the same
 * frame's routine pass. Counter logs the frame number at each step, so a double step shows as a
 * repeated number and a missed one as a gap.
 */
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

/// <summary>Routines started by input: a press handler's routine and a click's launch.</summary>
public class InputRoutineTests
{
    private sealed class Counter : SceneBehaviour
    {
        public readonly List<long> Steps = new();

        public TimedRoutine Count()
        {
            while (true)
            {
                Steps.Add(Engine.FrameCount);
                yield return null;
            }
        }

        public override void Pressed(PointerEvents e) => BeginRoutine(Count());
    }

    [Fact]
    public void A_routine_begun_by_a_press_or_launched_by_a_click_steps_once_in_that_frame_and_once_in_each_frame_after()
    {
        using var t = new TestEngine();
        var root = Screen.Root();
        var o = Screen.Element(root, "button", new Vector2(200, 200), new Vector2(100, 100));
        o.AddPart<UiImage>();
        var pressed = o.AddPart<Counter>();
        var launched = SceneObject.Create("elsewhere").AddPart<Counter>();
        // Goes straight to the scheduler, while the press uses BeginRoutine, so both ways of
        // starting are covered.
        o.AddPart<UiButton>().OnClick.AddListener(() => t.Engine.Scheduler.Launch(launched.Count()));
        t.Frames(1);

        t.Engine.Input.Feed(Screen.Px(200, 200), true);
        t.Frames(1);
        long press = t.Engine.FrameCount;
        // Still held, so this is no new press; a second press would start another count.
        t.Engine.Input.Feed(Screen.Px(200, 200), true);
        t.Frames(2);
        Assert.Equal(new[] { press, press + 1, press + 2 }, pressed.Steps);

        t.Engine.Input.Feed(Screen.Px(200, 200), false);
        t.Frames(1);
        long click = t.Engine.FrameCount;
        t.Frames(2);
        Assert.Equal(new[] { click, click + 1, click + 2 }, launched.Steps);
    }
}
