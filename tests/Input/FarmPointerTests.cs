using EggFarm.Game;
using EggFarm.Platform;
using EggFarm.Tests.Panels;

namespace EggFarm.Tests.Input;

/// <summary>The real farm driven through the engine's pointer input, as a mouse on the window drives it.</summary>
public class FarmPointerTests
{
    private static DoorSubway Spot(PanelGame g, string kind) => kind switch
    {
        "barn" => g.Barn(0),
        "gate" => g.Gate(0, 0),
        _ => g.Stop(0),
    };

    private static Vector2 ScreenOfSpot(PanelGame g, DoorSubway spot) =>
        g.ScreenOf(CanvasUpgrade.TapTargetOf(spot).Owner.Placement.Position);

    public static TheoryData<string, int, int, int> Drags => new()
    {
        // tap target pressed, pixels a step (to the left), frames the pointer rests after each step, frames it rests before the release
        { "barn", 100, 0, 0 },   // a flick: released the frame after the last move
        { "barn", 20, 0, 3 },    // steady, then a short rest
        { "barn", 20, 2, 3 },    // slow, resting between the steps
        { "barn", 17, 1, 30 },   // slow, then held still half a second
        { "gate", 20, 1, 2 },
        { "stop", 25, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_that_starts_on_a_tap_target_pans_the_farm_and_opens_nothing(string kind, int stepPixels, int restFrames, int restBeforeRelease)
    {
        using var g = new PanelGame();
        var camera = g.M.CameraSideScrollOrtho_;
        var spot = Spot(g, kind);
        var at = ScreenOfSpot(g, spot);
        float before = camera.Center.X;

        g.Pointer(at, true);
        int moved = 0;
        while (moved < 400)
        {
            moved += stepPixels;
            g.Pointer(at - new Vector2(moved, 0), true);
            if (restFrames > 0) g.Pointer(at - new Vector2(moved, 0), true, restFrames);
        }
        if (restBeforeRelease > 0) g.Pointer(at - new Vector2(moved, 0), true, restBeforeRelease);
        // The farm moved with the pointer, so the release falls on the same tap target.
        Assert.Equal(at.X - moved, ScreenOfSpot(g, spot).X, 1);
        g.Pointer(at - new Vector2(moved, 0), false);
        g.Settle();

        Assert.False(g.ObjectPanel.IsShown);
        Assert.False(g.TruckPanel.IsShown);
        Assert.Null(g.M.CurrentObject);
        float ppu = camera.PixelsPerUnit(g.E.ScreenSize);
        Assert.Equal(before + moved / ppu, camera.Center.X, 2);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void A_drag_that_starts_on_a_screen_button_clicks_nothing_and_a_plain_click_on_it_still_does()
    {
        using var g = new PanelGame();
        g.Open(g.Gate(0, 0));
        var close = g.ScreenOf(g.ObjectPanel.Find("Close")!);
        g.Pointer(close, true);
        g.Pointer(close + new Vector2(0, 20), true);
        g.Pointer(close, true, 3);
        g.Pointer(close, false);
        Assert.True(g.ObjectPanel.IsShown);

        g.Tap(close);
        Assert.False(g.ObjectPanel.IsShown);
    }

    [Theory]
    [InlineData("barn")]
    [InlineData("gate")]
    [InlineData("stop")]
    public void A_plain_click_on_a_tap_target_opens_its_panel(string kind)
    {
        using var g = new PanelGame();
        var spot = Spot(g, kind);
        var at = ScreenOfSpot(g, spot);
        g.Pointer(at, true);
        g.Pointer(at + new Vector2(3, 2), true, 3);   // a finger's wobble, under the drag threshold
        g.Pointer(at + new Vector2(3, 2), false);
        Assert.Same(spot.Owner, g.M.CurrentObject);
        Assert.True(kind == "stop" ? g.TruckPanel.IsShown : g.ObjectPanel.IsShown);
    }

    [Theory]
    [InlineData(1280, 720, 4, true)]
    [InlineData(1280, 720, 7, false)]
    [InlineData(795, 540, 5, true)]     // a small window keeps the 1280x720 threshold
    [InlineData(795, 540, 7, false)]
    [InlineData(2560, 1440, 10, true)]  // twice the scale: a wobble twice as wide is still a click
    [InlineData(2560, 1440, 14, false)]
    public void A_press_is_a_click_until_it_moves_past_a_threshold_that_grows_with_the_interface(int width, int height, int wobble, bool clicks)
    {
        using var g = new PanelGame();
        g.E.ScreenSize = new Vector2(width, height);
        g.Settle();
        var camera = g.M.CameraSideScrollOrtho_;
        var barn = g.Barn(0);
        var at = ScreenOfSpot(g, barn);
        g.Pointer(at, true);
        g.Pointer(at + new Vector2(wobble, 0), true, 2);
        g.Pointer(at, false);
        Assert.Equal(clicks, g.ObjectPanel.IsShown);
        Assert.Equal(clicks, ReferenceEquals(barn.Owner, g.M.CurrentObject));
    }

    /// <summary>Press and release reported between two frames, as a quick click or a touchpad tap comes.</summary>
    private static void ClickWithinOneFrame(PanelGame g, Vector2 at)
    {
        g.E.Input.ButtonEvent(true);
        g.E.Input.ButtonEvent(false);
        g.Pointer(at, false);
    }

    [Fact]
    public void A_press_and_a_release_within_one_frame_click_a_tap_target_and_a_screen_button()
    {
        using var g = new PanelGame();
        var barn = g.Barn(0);
        ClickWithinOneFrame(g, ScreenOfSpot(g, barn));
        Assert.Same(barn.Owner, g.M.CurrentObject);
        Assert.True(g.ObjectPanel.IsShown);

        g.Settle();
        ClickWithinOneFrame(g, g.ScreenOf(g.ObjectPanel.Find("Close")!));
        Assert.False(g.ObjectPanel.IsShown);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void The_wheel_scrolls_the_farm_after_a_press_on_the_screen_interface()
    {
        using var g = new PanelGame();
        var camera = g.M.CameraSideScrollOrtho_;
        g.Open(g.Gate(0, 0));
        g.Settle();
        g.Tap(g.ScreenOf(g.ObjectPanel.Find("Close")!));
        Assert.False(g.ObjectPanel.IsShown);

        float before = camera.Center.X;
        g.E.Input.Feed(g.E.ScreenSize / 2, false, wheel: -1);
        g.Game.Frames(1);
        Assert.True(camera.Center.X > before, "the wheel did not move the farm");
    }

    [Theory]
    [InlineData("body", 0)]
    [InlineData("buy", 0)]
    [InlineData("buy", 90)]    // held past the time a held buy button starts buying again and again
    public void A_drag_in_the_research_list_scrolls_it_wherever_on_a_row_it_starts_and_buys_nothing(string on, int restFrames)
    {
        using var g = new PanelGame();
        g.Money = 1_000_000_000;
        var panel = g.M.PanelUpgradeResearch_;
        panel.CanvasUpgrade_.UpdateInfoPanelResearchCenter(false);
        g.Game.Frames(1);
        var content = panel.ParentForElement.Owner.Lookup<UiRect>()!;
        var row = panel.ListAllOrdinary.Select(o => o.Lookup<ResearchElement>()!).First(e => e.ButtonGreen is { ActiveInTree: true });
        var levels = g.M.DictionaryAllResearchLevel.OrderedKeys.ToDictionary(k => k, k => g.M.DictionaryAllResearchLevel[k]);
        var money = g.Money;
        var at = on == "buy" ? g.ScreenOf(row.ButtonGreen) : g.ScreenOf(row.LevelXText.Owner);

        g.Pointer(at, true);
        for (int moved = 20; moved <= 120; moved += 20) g.Pointer(at - new Vector2(0, moved), true);
        if (restFrames > 0) g.Pointer(at - new Vector2(0, 120), true, restFrames);
        g.Pointer(at - new Vector2(0, 120), false);
        g.Game.Frames(2);

        Assert.Equal(120 / g.E.UiScale, content.PinPosition.Y, 1);
        Assert.Equal(money, g.Money);
        Assert.All(levels, l => Assert.Equal(l.Value, g.M.DictionaryAllResearchLevel[l.Key]));

        // Back at the top of the list, the button still buys on a plain click.
        g.E.Input.Feed(at, false, wheel: 50);
        g.Game.Frames(1);
        g.Tap(g.ScreenOf(row.ButtonGreen));
        Assert.True(g.Money < money, "a click on the buy button after the drag bought nothing");
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void The_wheel_scrolls_the_research_list_under_the_pointer_and_the_farm_beside_it()
    {
        using var g = new PanelGame();
        var e = g.E;
        var camera = g.M.CameraSideScrollOrtho_;
        var panel = g.M.PanelUpgradeResearch_;
        panel.CanvasUpgrade_.UpdateInfoPanelResearchCenter(false);
        g.Game.Frames(1);
        var content = panel.ParentForElement.Owner.Lookup<UiRect>()!;
        var viewport = e.FindObject("Viewport")!;
        var list = g.ScreenOf(viewport);
        var cameraBefore = camera.Center;

        void Wheel(Vector2 at, float notches)
        {
            e.Input.Feed(at, false, notches);
            g.Game.Frames(1);
        }

        Wheel(list, -2);
        float down = content.PinPosition.Y;
        Assert.True(down > 0, "the wheel did not scroll the list");
        Wheel(list, 1);
        Assert.InRange(content.PinPosition.Y, 0.01f, down - 0.01f);
        Wheel(list, 50);
        Assert.Equal(0f, content.PinPosition.Y);
        Assert.Equal(cameraBefore, camera.Center);

        // Beside the list, the farm scrolls and the list stays.
        var (min, _) = viewport.Lookup<UiRect>()!.ScreenRect(e.UiReferenceSize);
        Wheel(new Vector2(min.X * e.UiScale / 2, e.ScreenSize.Y / 2), -1);
        Assert.True(camera.Center.X > cameraBefore.X, "the wheel beside the list did not move the farm");
        Assert.Equal(0f, content.PinPosition.Y);
        Assert.True(panel.Owner.IsShown);
    }
}

/// <summary>Button changes reported between frames, as the window's native callback reports them.</summary>
public class ButtonEventTests
{
    public static TheoryData<bool, string, bool, string[]> Sequences => new()
    {
        // held before the frame, changes reported ("d" down, "u" up), held at the feed, clicks
        { false, "du", false, new[] { "a" } },
        { false, "dudu", false, new[] { "a" } },     // a double click inside one frame is one click
        { false, "d", true, Array.Empty<string>() }, // only pressed so far
        { true, "ud", true, new[] { "a" } },         // the held press ends, a new one starts
        { true, "u", false, new[] { "a" } },
        { false, "", false, Array.Empty<string>() }, // nothing reported, nothing held
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Changes_between_two_frames_are_dispatched_in_their_order(bool heldBefore, string changes, bool heldAfter, string[] clicks)
    {
        using var t = new TestEngine();
        var root = Engine.Screen.Root();
        var log = new List<string>();
        Engine.Screen.Element(root, "a", new Vector2(100, 100), new Vector2(100, 50)).AddPart<UiButton>().OnClick.AddListener(() => log.Add("a"));
        var at = Engine.Screen.Px(100, 100);
        if (heldBefore)
        {
            t.Engine.Input.Feed(at, true);
            t.Frames(1);
        }
        foreach (char c in changes) t.Engine.Input.ButtonEvent(c == 'd');
        t.Engine.Input.Feed(at, heldAfter);
        t.Frames(1);
        Assert.Equal(clicks, log);

        // A press still held is a press: its release clicks.
        if (heldAfter)
        {
            t.Engine.Input.Feed(at, false);
            t.Frames(1);
            Assert.Equal(clicks.Append("a"), log);
        }
    }
}
