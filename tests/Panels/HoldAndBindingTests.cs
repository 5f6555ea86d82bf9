/*
 * Checks how holding a buy button repeats its purchase, and which panel a tap on each kind of spot
 * opens or closes. HoldTests steps the engine by a fixed frame time, so that a purchase can be
 * pinned to a frame number; it mostly feeds the pointer, but two tests call the PressDetector
 * directly. TapBindingTests mainly invokes the click binding of a tap target, which skips the
 * pointer. Purchases are read from the level records, and each test builds its own PanelGame.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Panels;

public class HoldTests
{
    // A frame time that sums exactly: 64 frames make the hold's second, 7 make a repeat (0.109 s).
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Feeds the pointer before each engine step, so that every frame sees the given state. It
    /// steps the engine itself because the frame counts below hold only for this frame time.
    /// </summary>
    private static void Step(PanelGame g, Vector2 at, bool down, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            g.E.Input.Feed(at, down);
            g.E.Step(Frame);
        }
    }

    /// <summary>The frames (counted from the press as frame 1) on which the gate's level rose while the button was held.</summary>
    private static List<int> HoldGreenButton(PanelGame g, int frames)
    {
        g.Open(g.Gate(0, 0));
        var at = g.ScreenOf(g.View.ButtonGreen!);
        var record = g.GateRecord(0, 0);
        var rises = new List<int>();
        int level = record.Level;
        Step(g, at, false); // the frame before the press is of the same length
        for (int f = 1; f <= frames; f++)
        {
            Step(g, at, true);
            // Records the frame number once per frame with a change, so two purchases in one frame
            // would give a single entry.
            if (record.Level != level) rises.Add(f);
            level = record.Level;
        }
        // The pointer is still down here; the caller decides how the hold ends.
        return rises;
    }

    [Fact]
    public void A_held_buy_button_buys_after_the_hold_time_and_a_tenth_and_then_every_tenth_until_the_release()
    {
        using var g = new PanelGame();
        g.Money = BigInteger.Pow(10, 12);
        var rises = HoldGreenButton(g, 100);
        // Press on frame 1: 64 frames of hold, 7 frames to the first 0.1 s, then every 7 frames.
        Assert.Equal(new[] { 72, 79, 86, 93, 100 }, rises);
        var detector = g.View.ButtonGreen!.Lookup<PressDetector>()!;
        Assert.True(detector.IsPress);

        // The release stops the repeat at once; its click is the button's own single purchase.
        int level = g.GateRecord(0, 0).Level;
        Step(g, g.ScreenOf(g.View.ButtonGreen), false);
        Assert.False(detector.IsPress);
        // Five repeats took the gate from level 1 to 6, and the click on release makes it 7.
        Assert.Equal(level + 1, g.GateRecord(0, 0).Level);
        // 60 frames cover eight repeat intervals of 7 frames, so a routine that survived the
        // release would show.
        Step(g, g.ScreenOf(g.View.ButtonGreen), false, 60);
        Assert.Equal(level + 1, g.GateRecord(0, 0).Level);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void A_focus_loss_ends_the_hold_though_the_pointer_stays_down()
    {
        using var g = new PanelGame();
        g.Money = BigInteger.Pow(10, 12);
        // The hold stops at frame 80, between the repeats due on 79 and 86.
        Assert.Equal(new[] { 72, 79 }, HoldGreenButton(g, 80));
        var detector = g.View.ButtonGreen!.Lookup<PressDetector>()!;
        int level = g.GateRecord(0, 0).Level;

        // The window loses focus and never hears the release; the pointer still reads as down.
        g.E.SetFocus(false);
        Assert.False(detector.IsPress);
        // A fresh hold needs 72 frames to buy, so 120 frames also show that a pointer still
        // reading as down starts no new press.
        Step(g, g.ScreenOf(g.View.ButtonGreen), true, 120);
        Assert.Equal(level, g.GateRecord(0, 0).Level);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void A_press_released_before_the_hold_time_buys_only_by_its_click()
    {
        using var g = new PanelGame();
        g.Money = BigInteger.Pow(10, 12);
        // 60 frames fall short of the 64 that the hold needs, so no repeat has begun.
        var rises = HoldGreenButton(g, 60);
        Assert.Empty(rises);
        Step(g, g.ScreenOf(g.View.ButtonGreen!), false);
        // Level 1 plus the one purchase of the click.
        Assert.Equal(2, g.GateRecord(0, 0).Level);
        Step(g, g.ScreenOf(g.View.ButtonGreen!), false, 30);
        Assert.Equal(2, g.GateRecord(0, 0).Level);
    }

    [Fact]
    public void The_repeat_ends_when_a_purchase_leaves_the_next_level_unaffordable_and_hides_the_button()
    {
        using var g = new PanelGame();
        // Enough for exactly three levels from level 1.
        var m = g.M;
        // The price of a step is taken at the level it starts from, so this sum pays for 1 to 2, 2
        // to 3 and 3 to 4, and leaves exactly zero.
        var three = m.ConvertToValueFromLevel(1, PriceType.PriceFence) + m.ConvertToValueFromLevel(2, PriceType.PriceFence) + m.ConvertToValueFromLevel(3, PriceType.PriceFence);
        g.Money = three;
        var rises = HoldGreenButton(g, 120);
        Assert.Equal(new[] { 72, 79, 86 }, rises);
        Assert.Equal(BigInteger.Zero, g.Money);
        Assert.False(g.View.ButtonGreen!.ActiveInTree);
        Assert.True(g.View.ButtonGray!.ActiveInTree);

        // Money again while the finger stays down: the ended routine does not come back.
        g.Money = BigInteger.Pow(10, 9);
        // The money change alone brings the green button back, without opening the panel again.
        Assert.True(g.View.ButtonGreen.ActiveInTree);
        var at = g.ScreenOf(g.View.ButtonGreen);
        int level = g.GateRecord(0, 0).Level;
        // 30 frames span four repeat intervals, enough for a routine still running to buy.
        Step(g, at, true, 30);
        Assert.Equal(level, g.GateRecord(0, 0).Level);
        Assert.True(g.Money >= 0);
    }

    [Fact]
    public void At_the_top_level_the_repeat_stops_with_the_button_hidden()
    {
        using var g = new PanelGame();
        // Two levels below the top of 150, so the repeats on frames 72 and 79 reach it. The money
        // would cover more, which leaves the level as the reason to stop.
        g.GateRecord(0, 0).Level = 148;
        g.Money = BigInteger.Pow(10, 15);
        var rises = HoldGreenButton(g, 120);
        Assert.Equal(new[] { 72, 79 }, rises);
        Assert.Equal(150, g.GateRecord(0, 0).Level);
        Assert.Equal("Max", g.View.PriceTextGray!.Text);
    }

    [Fact]
    public void Without_a_canvas_a_hold_repeats_the_research_purchase_of_its_row()
    {
        using var g = new PanelGame();
        var panel = g.M.PanelUpgradeResearch_;
        panel.CanvasUpgrade_.UpdateInfoPanelResearchCenter(false);
        // Entries without a ResearchElement or with an empty ID are skipped, because the ID is the
        // key into the level dictionary.
        var row = panel.ListAllOrdinary.Select(o => o.Lookup<ResearchElement>()).First(e => e != null && !string.IsNullOrEmpty(e.ID_))!;
        g.Money = BigInteger.Pow(10, 12);
        int level = g.M.DictionaryAllResearchLevel[row.ID_];

        // This host has no canvas, so the detector is given its research row by hand.
        var host = SceneObject.Create("HoldHost");
        var detector = host.AddPart<PressDetector>();
        detector.ResearchElement_ = row;
        // Lets the new part have its first frame before it is pressed.
        g.E.Step(Frame);
        detector.Pressed(new PointerEvents());
        // 64 frames of hold and 7 to the first repeat. Pressed is called between frames here, so
        // the count is 71, where a press fed on frame 1 buys on frame 72.
        for (int i = 0; i < 71; i++) g.E.Step(Frame);
        Assert.Equal(level + 1, g.M.DictionaryAllResearchLevel[row.ID_]);
        detector.Released(new PointerEvents());
        for (int i = 0; i < 30; i++) g.E.Step(Frame);
        Assert.Equal(level + 1, g.M.DictionaryAllResearchLevel[row.ID_]);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void A_second_press_before_the_release_runs_a_second_routine_and_the_release_stops_both()
    {
        using var g = new PanelGame();
        g.Money = BigInteger.Pow(10, 12);
        g.Open(g.Gate(0, 0));
        var detector = g.View.ButtonGreen!.Lookup<PressDetector>()!;
        var record = g.GateRecord(0, 0);
        detector.Pressed(new PointerEvents());
        for (int i = 0; i < 10; i++) g.E.Step(Frame);
        detector.Pressed(new PointerEvents());
        for (int i = 0; i < 80; i++) g.E.Step(Frame);
        // Counted from the first press, its routine is due on frames 71, 78 and 85, and the second
        // on 81 and 88, which makes level 6. Had the second press restarted a single hold, only 81
        // and 88 would buy and the level would be 3.
        Assert.True(record.Level > 3);
        detector.Released(new PointerEvents());
        int level = record.Level;
        for (int i = 0; i < 30; i++) g.E.Step(Frame);
        Assert.Equal(level, record.Level);
    }
}

public class TapBindingTests
{
    public static TheoryData<string> Spots => new() { "gate", "trough", "barn", "build", "expand", "stop" };

    /// <summary>
    /// Turns a row of Spots into a spot of the given game; "stop" has no arm of its own and takes
    /// the default.
    /// </summary>
    private static DoorSubway SpotOf(PanelGame g, string kind) => kind switch
    {
        "gate" => g.Gate(3, 2),
        "trough" => g.Trough(1, 1),
        "barn" => g.Barn(4),
        "build" => g.BuildMarker(1),
        "expand" => g.ExpandMarker,
        _ => g.Stop(0),
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Every_tap_target_opens_its_own_panel_and_closes_the_other(string kind)
    {
        using var g = new PanelGame();
        var spot = SpotOf(g, kind);
        bool stop = kind == "stop";
        // The other panel is open first.
        if (stop) g.Open(g.Gate(0, 0));
        else g.Open(g.Stop(0));

        // The button sits on the same object as the tap target's canvas, not on the spot.
        var button = CanvasUpgrade.TapTargetOf(spot).Owner.Lookup<UiButton>()!;
        button.OnClick.Invoke(g.E, "test tap");
        Assert.Equal(0, g.E.ErrorCount);
        // The current object becomes the spot's object, not the tap target below it.
        Assert.Same(spot.Owner, g.M.CurrentObject);
        Assert.Equal(!stop, g.ObjectPanel.IsShown);
        Assert.Equal(stop, g.TruckPanel.IsShown);
    }

    [Fact]
    public void A_dragging_tap_closes_no_panel()
    {
        using var g = new PanelGame();
        g.Open(g.Stop(0));
        var camera = g.M.CameraSideScrollOrtho_;
        // Half a second is above the 0.2 s that the tap guard allows, so the binding must leave
        // both panels and the current object as they were.
        camera.dragLength = 0.5f;
        CanvasUpgrade.TapTargetOf(g.Gate(0, 0)).Owner.Lookup<UiButton>()!.OnClick.Invoke(g.E, "test tap");
        Assert.True(g.TruckPanel.IsShown);
        Assert.False(g.ObjectPanel.IsShown);
        Assert.Same(g.Stop(0).Owner, g.M.CurrentObject);
    }

    [Fact]
    public void With_the_truck_panel_open_a_money_change_refreshes_only_the_lane_it_shows()
    {
        using var g = new PanelGame();
        g.TapWorld(CanvasUpgrade.TapTargetOf(g.Gate(0, 0)).Owner);
        g.Settle();
        // The open panel covers the stop on screen: its binding, as a tap would run it.
        CanvasUpgrade.TapTargetOf(g.Stop(0)).Owner.Lookup<UiButton>()!.OnClick.Invoke(g.E, "test tap");
        Assert.False(g.ObjectPanel.IsShown);
        // Setting the wallet raises the change that refreshes the open panel.
        g.Money = BigInteger.Pow(10, 9);
        Assert.True(g.Row(0).ButtonGreen!.IsShown);
        Assert.Equal("Lane A", g.M.TruckUpgradeCanvas.NameText!.Text);
        // The object view was not refreshed for the stop, which would offer it at price 0.
        Assert.Equal("Gate A", g.View.NameText!.Text);
        Assert.NotEqual("0", g.View.PriceUnlockTextGreen!.Text);
        Assert.Equal(0, g.E.ErrorCount);
    }
}
