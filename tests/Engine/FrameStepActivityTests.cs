using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

/// <summary>
/// A frame step that shows, hides or moves objects decides, in that same frame, whether the
/// behaviours after it step: the frame loop keeps no stale answer about which objects are active.
/// </summary>
public class FrameStepActivityTests
{
    private sealed class Counter : SceneBehaviour
    {
        public int Steps;
        public Action? Then;
        public bool Idle { set => FrameStepIdle = value; }
        public override void OnFrame()
        {
            Steps++;
            Then?.Invoke();
        }
    }

    public enum Change { HideSharedParent, HideItself, MoveUnderHidden, ShowSharedParent, MoveOutOfHidden }

    // A flock with two chicks, each with a look below it (frame steps in that order: chick, look,
    // chick, look); in the second of two frames one step makes the change. Counted: the steps of
    // the second chick and of its look.
    [Theory]
    [InlineData(Change.HideSharedParent, 1, 1)]
    [InlineData(Change.HideItself, 2, 1)]
    [InlineData(Change.MoveUnderHidden, 1, 1)]
    [InlineData(Change.ShowSharedParent, 1, 1)]
    [InlineData(Change.MoveOutOfHidden, 1, 1)]
    public void A_change_made_by_an_earlier_frame_step_counts_for_the_later_ones(Change change, int secondChickSteps, int secondLookSteps)
    {
        using var t = new TestEngine();
        var world = SceneObject.Create("World");
        var flock = SceneObject.Create("Flock", world.Placement);
        var hidden = SceneObject.Create("Hidden", world.Placement);
        hidden.SetShown(false);
        var otherPen = SceneObject.Create("OtherPen", world.Placement);
        var first = SceneObject.Create("Chick1", flock.Placement).AddPart<Counter>();
        SceneObject.Create("Look1", first.Owner.Placement).AddPart<Counter>();
        var second = SceneObject.Create("Chick2", flock.Placement).AddPart<Counter>();
        var look = SceneObject.Create("Look2", second.Owner.Placement).AddPart<Counter>();
        t.Frames(1); // first runs

        var actor = first;
        Action act = change switch
        {
            Change.HideSharedParent => () => flock.SetShown(false),
            Change.HideItself => () => second.Owner.SetShown(false),
            Change.MoveUnderHidden => () => second.Owner.Placement.Parent = hidden.Placement,
            Change.ShowSharedParent => () => flock.SetShown(true),
            _ => () => second.Owner.Placement.Parent = otherPen.Placement,
        };
        if (change == Change.HideItself) actor = second;
        if (change == Change.ShowSharedParent)
        {
            first.Owner.Placement.Parent = otherPen.Placement;
            flock.SetShown(false);
        }
        if (change == Change.MoveOutOfHidden) second.Owner.Placement.Parent = hidden.Placement;
        int frames = 0;
        actor.Then = () => { if (++frames == 2) act(); };
        second.Steps = look.Steps = 0;
        t.Frames(2);
        Assert.Equal(secondChickSteps, second.Steps);
        Assert.Equal(secondLookSteps, look.Steps);
    }

    public enum Between { HideFlock, HideLook, DisableChick, EnableChick, MoveUnderPlainThenHideIt, ShowFlockAgain, AddChick }

    // Changes made between frames, after some frames of the same active behaviours (which the
    // frame loop keeps a list of): the next frame steps exactly the behaviours active then.
    // Counted: the frame steps of the chick, its look and a chick added (when added) in that frame.
    [Theory]
    [InlineData(Between.HideFlock, 0, 0, 0)]
    [InlineData(Between.HideLook, 1, 0, 0)]
    [InlineData(Between.DisableChick, 0, 1, 0)]
    [InlineData(Between.EnableChick, 1, 1, 0)]
    [InlineData(Between.MoveUnderPlainThenHideIt, 0, 0, 0)]
    [InlineData(Between.ShowFlockAgain, 1, 1, 0)]
    [InlineData(Between.AddChick, 1, 1, 1)]
    public void A_change_made_between_frames_counts_for_the_next_frame(Between change, int chickSteps, int lookSteps, int addedSteps)
    {
        using var t = new TestEngine();
        var world = SceneObject.Create("World");
        var flock = SceneObject.Create("Flock", world.Placement);
        var plain = SceneObject.Create("Plain", world.Placement);
        var chick = SceneObject.Create("Chick", flock.Placement).AddPart<Counter>();
        var look = SceneObject.Create("Look", chick.Owner.Placement).AddPart<Counter>();
        Counter? added = null;
        if (change == Between.EnableChick) chick.Enabled = false;
        t.Frames(3);
        switch (change)
        {
            case Between.HideFlock: flock.SetShown(false); break;
            case Between.HideLook: look.Owner.SetShown(false); break;
            case Between.DisableChick: chick.Enabled = false; break;
            case Between.EnableChick: chick.Enabled = true; break;
            case Between.MoveUnderPlainThenHideIt:
                chick.Owner.Placement.Parent = plain.Placement;
                t.Frames(2);
                plain.SetShown(false);
                break;
            case Between.ShowFlockAgain:
                flock.SetShown(false);
                t.Frames(2);
                flock.SetShown(true);
                break;
            case Between.AddChick: added = SceneObject.Create("Chick2", flock.Placement).AddPart<Counter>(); break;
        }
        chick.Steps = look.Steps = 0;
        t.Frames(1);
        Assert.Equal(chickSteps, chick.Steps);
        Assert.Equal(lookSteps, look.Steps);
        Assert.Equal(addedSteps, added?.Steps ?? 0);
    }

    // A behaviour that says its step is idle is left out from then on, also when an earlier step
    // of the same frame says so, and stepped again as soon as it is no longer idle.
    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    public void An_idle_frame_step_is_left_out_from_the_moment_it_says_so(bool idleBefore, bool idleAfter, int steps)
    {
        using var t = new TestEngine();
        var flock = SceneObject.Create("Flock");
        var first = SceneObject.Create("Chick1", flock.Placement).AddPart<Counter>();
        var second = SceneObject.Create("Chick2", flock.Placement).AddPart<Counter>();
        t.Frames(3);
        second.Idle = idleBefore;
        t.Frames(2);
        int frames = 0;
        first.Then = () => { if (++frames == 2) second.Idle = idleAfter; };
        t.Frames(1);
        second.Steps = 0;
        t.Frames(1);
        Assert.Equal(steps, second.Steps);
        Assert.Equal(2, frames);
    }

    // The same across a crowd of steps far apart in the list: the first wakes one that was idle
    // and idles one that had work, both many places later, and each follows in that frame.
    [Fact]
    public void A_step_far_down_the_list_is_woken_or_left_out_in_the_same_frame()
    {
        using var t = new TestEngine();
        var flock = SceneObject.Create("Flock");
        var steps = Enumerable.Range(0, 200).Select(i => SceneObject.Create("Chick" + i, flock.Placement).AddPart<Counter>()).ToArray();
        t.Frames(2);
        steps[130].Idle = true;
        t.Frames(1);
        foreach (var c in steps) c.Steps = 0;
        steps[0].Then = () =>
        {
            steps[130].Idle = false;
            steps[199].Idle = true;
        };
        t.Frames(1);
        Assert.Equal(1, steps[130].Steps);
        Assert.Equal(0, steps[199].Steps);
        Assert.All(steps.Where((_, i) => i != 199), c => Assert.Equal(1, c.Steps));
    }

    // The answer is kept between changes; every change that can alter it is seen at once.
    [Fact]
    public void IsActive_follows_every_show_hide_move_and_enable()
    {
        using var t = new TestEngine();
        var world = SceneObject.Create("World");
        var pen = SceneObject.Create("Pen", world.Placement);
        var hidden = SceneObject.Create("Hidden", world.Placement);
        hidden.SetShown(false);
        var chick = SceneObject.Create("Chick", pen.Placement).AddPart<Counter>();
        var steps = new (Action change, bool active)[]
        {
            (() => { }, true),
            (() => world.SetShown(false), false),
            (() => world.SetShown(true), true),
            (() => chick.Enabled = false, false),
            (() => chick.Enabled = true, true),
            (() => chick.Owner.Placement.Parent = hidden.Placement, false),
            (() => hidden.SetShown(true), true),
            (() => chick.Owner.Placement.Parent = pen.Placement, true),
            (() => chick.Owner.SetShown(false), false),
        };
        foreach (var (change, active) in steps)
        {
            change();
            Assert.Equal(active, chick.IsActive);
            Assert.Equal(active, chick.IsActive);
        }
    }
}
