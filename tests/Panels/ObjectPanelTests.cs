/*
 * Checks what the object panel shows for gates, troughs, barns, build markers, the expand marker
 * and a lane stop, and when a tap may open it. A test sets levels and money in the records, opens
 * a spot through PanelGame, by pointer or by direct call, and reads the texts and buttons from
 * g.View. Expected prices and times come from the GameManager's own functions, so the tests pin
 * which level and price kind is used, not the amounts. Levels must be set before the panel is
 * opened, since opening it fills the view. The camera glides to its target, so a test calls Settle
 * before it compares the camera's centre.
 */
using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Panels;

public class ObjectPanelTests
{
    /// <summary>
    /// Expected amounts pass through the game's own converter, so a test compares the value shown
    /// and does not depend on how the suffix is written.
    /// </summary>
    private static string Suffix(BigInteger v) => GameManager.ConvertToSuffix(v);

    [Fact]
    public void A_tap_on_a_gate_opens_its_panel_and_the_green_button_buys_its_next_level()
    {
        using var g = new PanelGame();
        var gate = g.Gate(0, 0);
        g.TapWorld(CanvasUpgrade.TapTargetOf(gate).Owner);

        Assert.True(g.ObjectPanel.IsShown);
        Assert.Same(gate.Owner, g.M.CurrentObject);
        var v = g.View;
        Assert.Equal("Gate A", v.NameText!.Text);
        Assert.Equal("Level 1", v.LevelText!.Text);
        // The price of a step is read at the level it starts from: level 1 pays for level 2.
        var price = g.M.ConvertToValueFromLevel(1, PriceType.PriceFence);
        Assert.Equal(Suffix(price), v.PriceTextGreen!.Text);
        Assert.True(v.ButtonGreen!.ActiveInTree);
        Assert.False(v.ButtonGray!.ActiveInTree);
        Assert.True(v.PanelForTimeAndCoin!.ActiveInTree);
        Assert.Equal(g.M.GetTimeText(g.M.GetTimeProductGenerator(1, TimeType.FenceTime)), v.TimeText!.Text);
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(1, PriceType.ProfitFence)), v.ProfitText!.Text);
        // The red arrow over the gate is shown because the 300 starting coins cover the next
        // level.
        Assert.True(gate.ButtonRedArrow!.IsShown);

        g.Settle();
        Assert.Equal(gate.Owner.Placement.Position.X, g.M.CameraSideScrollOrtho_.Center.X, 3);

        g.Tap(g.ScreenOf(v.ButtonGreen));
        Assert.Equal(2, g.GateRecord(0, 0).Level);
        // The wallet starts at 300, so this shows that the price was taken exactly once.
        Assert.Equal(300 - price, g.Money);
        // The purchase refreshes the open panel, so the texts already belong to level 2.
        Assert.Equal("Level 2", v.LevelText.Text);
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(2, PriceType.PriceFence)), v.PriceTextGreen.Text);
        Assert.Equal(0, g.E.ErrorCount);
    }

    [Fact]
    public void The_close_button_hides_the_panel_and_the_current_object_stays()
    {
        using var g = new PanelGame();
        g.Open(g.Gate(0, 0));
        var close = g.ObjectPanel.Find("Close")!;
        g.Tap(g.ScreenOf(close));
        Assert.False(g.ObjectPanel.IsShown);
        // Closing hides the panel object and leaves the selection alone, so hidden does not mean
        // that nothing is selected.
        Assert.Same(g.Gate(0, 0).Owner, g.M.CurrentObject);
    }

    /// <summary>
    /// The time limit is inclusive: 0.2 s passes and 0.21 s fails. For distance there is no
    /// tolerance, so one unit in x or half a unit in y fails even with a short time.
    /// </summary>
    public static TheoryData<float, float, float, float, float, bool> DragRecords => new()
    {
        // start x, start y, end x, end y, drag seconds, passes
        { 0, 0, 0, 0, 0f, true },
        { 300, 200, 300, 200, 0.2f, true },
        { 300, 200, 300, 200, 0.21f, false },
        { 300, 200, 301, 200, 0f, false },
        { 300, 200, 300, 199.5f, 0.05f, false },
    };

    [Theory]
    [MemberData(nameof(DragRecords))]
    public void The_tap_guard_lets_through_only_taps_that_moved_nothing_and_lasted_at_most_a_fifth_of_a_second(float sx, float sy, float ex, float ey, float seconds, bool passes)
    {
        using var g = new PanelGame();
        var camera = g.M.CameraSideScrollOrtho_;
        var before = camera.Center;
        var current = g.M.CurrentObject;
        // The guard reads these three camera fields, so writing them stands for a drag without
        // moving the pointer.
        camera.PositionStart = new Vector2(sx, sy);
        camera.PositionEnd = new Vector2(ex, ey);
        camera.dragLength = seconds;
        Assert.Equal(passes, CanvasUpgrade.IsTap(camera));

        g.Open(g.Gate(0, 0));
        g.Open(g.Stop(0));
        // Open calls the canvas methods directly, and these do not close the other panel; the
        // button's binding does that. So both panels are shown when the guard passes, and neither
        // when it blocks.
        Assert.Equal(passes, g.ObjectPanel.IsShown);
        Assert.Equal(passes, g.TruckPanel.IsShown);
        if (!passes)
        {
            Assert.Same(current, g.M.CurrentObject);
            // A glide needs frames to show, so the camera is compared only after time for one has
            // passed.
            g.Settle();
            Assert.Equal(before, camera.Center);
        }
    }

    [Fact]
    public void A_tap_that_ends_a_camera_drag_back_to_the_gate_opens_nothing()
    {
        using var g = new PanelGame();
        var target = CanvasUpgrade.TapTargetOf(g.Gate(0, 0)).Owner;
        var at = g.ScreenOf(target.Placement.Position);
        g.Pointer(at, true);
        // Drags 120 pixels to the right in steps of 10, and the next loop comes back to the press
        // point. The release is then where the press was, so distance from start to end cannot
        // tell this from a tap.
        for (int i = 1; i <= 12; i++) g.Pointer(at + new Vector2(10 * i, 0), true);
        for (int i = 11; i >= 0; i--) g.Pointer(at + new Vector2(10 * i, 0), true);
        // The camera is back where it was, so the release is over the gate's button again.
        Assert.Equal(at.X, g.ScreenOf(target.Placement.Position).X, 1);
        g.Pointer(at, false);
        Assert.False(g.ObjectPanel.IsShown);
        Assert.Null(g.M.CurrentObject);

        g.Game.Frames(2);
        // A plain tap afterwards opens the panel, so the drag leaves no lasting block.
        g.TapWorld(target);
        Assert.True(g.ObjectPanel.IsShown);
    }

    /// <summary>
    /// With a top level of 150 a third is 50 levels. Stars are level / 50, the multiplier is 1 +
    /// 0.5 per star, and the bar's edge is -840 * (1 - (level % 50) / 50). Level 75 gives one star,
    /// x1.5 and -420; level 1 gives -840 + 16.8 = -823.2.
    /// </summary>
    public static TheoryData<int, int, float, string> StarLevels => new()
    {
        // level, stars lit, bar's right edge, multiplier
        { 1, 0, -823.2f, "x1.0" },
        { 25, 0, -420f, "x1.0" },
        { 49, 0, -16.8f, "x1.0" },
        { 50, 1, -840f, "x1.5" },
        { 75, 1, -420f, "x1.5" },
        { 100, 2, -840f, "x2.0" },
        { 149, 2, -16.8f, "x2.0" },
    };

    [Theory]
    [MemberData(nameof(StarLevels))]
    public void Each_third_of_the_top_level_lights_a_star_and_the_bar_shows_the_way_through_the_third(int level, int stars, float barX, string multiplier)
    {
        using var g = new PanelGame();
        Assert.Equal(150, g.M.MaxLevel);
        g.GateRecord(0, 0).Level = level;
        g.Open(g.Gate(0, 0));
        var v = g.View;
        Assert.Equal(stars, v.ListStars.Count(s => s.IsShown));
        // Together with the count this shows that stars light from the start of the list, without
        // gaps.
        for (int i = 0; i < stars; i++) Assert.True(v.ListStars[i].IsShown);
        Assert.Equal(barX, v.Bar!.TopRightOffset.X, 3);
        Assert.Equal(multiplier, v.MultiplyText!.Text);
        Assert.Equal(multiplier, v.CapacityMultiplyText!.Text);
        Assert.Equal("Level " + level, v.LevelText!.Text);
        Assert.False(v.CorrectIcon!.IsShown);
        // Which of the two buttons is shown depends on whether 300 coins cover the price at this
        // level, so either is accepted.
        Assert.True(v.ButtonGreen!.IsShown || v.ButtonGray!.IsShown);
    }

    [Fact]
    public void The_bar_width_on_screen_follows_its_right_edge_within_an_840_wide_track()
    {
        using var g = new PanelGame();
        g.GateRecord(0, 0).Level = 25;
        g.Open(g.Gate(0, 0));
        var bar = g.View.Bar!;
        // The track is the bar's parent, and the bar's right edge is an offset from the track's
        // right edge.
        var track = bar.Placement.Parent!.Owner.Lookup<UiRect>()!;
        Assert.Equal(CanvasUpgrade.BarWidth, track.ScreenRect(g.E.UiReferenceSize).size.X, 3);
        // Level 25 is half of the first third: 840 - 420 = 420. The equal left edges below show
        // that the bar grows from the left.
        Assert.Equal(420f, bar.ScreenRect(g.E.UiReferenceSize).size.X, 3);
        Assert.Equal(track.ScreenRect(g.E.UiReferenceSize).min.X, bar.ScreenRect(g.E.UiReferenceSize).min.X, 3);
    }

    [Fact]
    public void At_the_top_level_the_panel_shows_max_and_no_marker_even_when_the_money_covers_the_next_price()
    {
        using var g = new PanelGame();
        g.GateRecord(0, 0).Level = 150;
        // More than enough for a next level, so the gray button here comes from the level and not
        // from the money.
        g.Money = BigInteger.Pow(10, 30);
        g.Open(g.Gate(0, 0));
        var v = g.View;
        Assert.Equal("Max", v.PriceTextGray!.Text);
        Assert.True(v.ButtonGray!.IsShown);
        Assert.False(v.ButtonGreen!.IsShown);
        Assert.Equal(3, v.ListStars.Count(s => s.IsShown));
        // The bar is full at the top, where 150 % 50 = 0 would give an empty one at -840 by the
        // rule for lower levels.
        Assert.Equal(0f, v.Bar!.TopRightOffset.X);
        Assert.True(v.CorrectIcon!.IsShown);
        Assert.False(g.Gate(0, 0).ButtonRedArrow!.IsShown);
        // Three stars: 1 + 3 * 0.5.
        Assert.Equal("x2.5", v.MultiplyText!.Text);

        // Only equality is the top: above it the next price is offered again.
        g.GateRecord(0, 0).Level = 151;
        g.Open(g.Gate(0, 0));
        Assert.True(v.ButtonGreen.IsShown);
        Assert.False(v.CorrectIcon.IsShown);
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(151, PriceType.PriceFence)), v.PriceTextGreen!.Text);
        Assert.True(g.Gate(0, 0).ButtonRedArrow!.IsShown);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void An_unbought_gate_offers_its_unlock_at_the_farm_wide_count_and_money_equal_to_the_price_is_enough(int moneyOverPrice, bool affordable)
    {
        using var g = new PanelGame();
        g.GateRecord(1, 0).Level = 4; // a bought gate in another pen counts too
        // The count is 2: gate A of the first pen, which is bought from the start, and the gate
        // raised above. The unlock price depends on this count, not on the gate's own level 0.
        var price = g.M.ConvertToValueFromLevel(2, PriceType.UnlockFence);
        // With an offset of 0 the wallet equals the price, and with -1 it is one coin short.
        g.Money = price + moneyOverPrice;
        var gate = g.Gate(0, 1);
        g.Open(gate);
        var v = g.View;
        Assert.Equal("Gate B", v.NameText!.Text);
        Assert.Equal("Unlock", v.UnlockText!.Text);
        Assert.True(v.PanelUnlock!.IsShown);
        Assert.False(v.PanelUpgrade!.IsShown);
        Assert.False(v.MultiplyText!.Owner.IsShown);
        Assert.True(gate.Lock!.IsShown);
        Assert.Equal(0, v.ListStars.Count(s => s.IsShown));
        // Level 0 leaves the bar empty.
        Assert.Equal(-840f, v.Bar!.TopRightOffset.X);
        Assert.Equal(affordable, v.ButtonPriceUnlockGreen!.IsShown);
        Assert.Equal(!affordable, v.ButtonPriceUnlockGray!.IsShown);
        Assert.Equal(Suffix(price), (affordable ? v.PriceUnlockTextGreen : v.PriceUnlockTextGray)!.Text);
        Assert.Equal(affordable, gate.ButtonRedArrow!.IsShown);
    }

    [Fact]
    public void A_trough_shows_its_look_by_level_and_its_own_price_and_time()
    {
        using var g = new PanelGame();
        g.M.DictionaryAllTrays[RecordKeys.Of(IDProp.A, IDProp.A)].Level = 60;
        g.Money = BigInteger.Pow(10, 9);
        g.Open(g.Trough(0, 0));
        var v = g.View;
        Assert.Equal("Trough A", v.NameText!.Text);
        // The look is chosen by level / 50, so level 60 gives index 1.
        Assert.Same(g.M.DictionaryAllEatingTraySprite[1], v.Icon!.Sprite);
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(60, PriceType.PriceTray)), v.PriceTextGreen!.Text);
        Assert.Equal(g.M.GetTimeText(g.M.GetTimeProductGenerator(60, TimeType.TrayTime)), v.TimeText!.Text);
        // Level 60 has one star, so the profit is multiplied by 1.5. The product is computed in
        // float and cut to a whole number, so the expected value must be built in the same way to
        // match.
        int payout = Numbers.TruncateToInt32(1.5f * BigInt.ToFloat(g.M.ConvertToValueFromLevel(60, PriceType.ProfitTray)));
        Assert.Equal(Suffix(payout), v.ProfitText!.Text);
    }

    [Fact]
    public void A_barn_shows_its_capacity_and_moves_the_multiplier_beside_it_for_every_later_panel()
    {
        using var g = new PanelGame();
        var v = g.View;
        g.Open(g.Gate(0, 0));
        // Until a bought barn is shown, the multiplier stands in its ordinary place.
        Assert.True(v.MultiplyText!.Owner.IsShown);
        Assert.False(v.CapacityMultiplyText!.Owner.IsShown);

        // Barn A stands built from the start but is not bought: its unlock, capacity at level 0.
        var barn = g.Barn(0);
        g.M.DictionaryAllBarns[IDProp.A].CurrentAmount = 3;
        g.Open(barn);
        Assert.Equal("Barn A", v.NameText!.Text);
        Assert.True(v.PanelUnlock!.IsShown);
        Assert.False(v.PanelForTimeAndCoin!.IsShown);
        Assert.True(v.CapacityText!.Owner.IsShown);
        Assert.Equal("Capacity : 3/" + Suffix(g.M.BarnCapacity(0)), v.CapacityText.Text);
        // No barn is bought yet, so the unlock is priced at a count of 0.
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(0, PriceType.UnlockBuildBarn_NewTruck)), v.PriceUnlockTextGreen!.Text);
        Assert.Same(g.M.DictionaryAllBarnsOpenCloseSprite[0].BarnClose, v.Icon!.Sprite);

        // A level above 0 turns the unlock into an upgrade, priced by the barn's own level.
        g.M.DictionaryAllBarns[IDProp.A].Level = 2;
        g.Open(barn);
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(2, PriceType.PriceBarn)), v.PriceTextGreen!.Text);
        // For a barn the profit text carries the gate price at the barn's level, not a ProfitFence
        // value.
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(2, PriceType.PriceFence)), v.ProfitText!.Text);
        Assert.False(v.MultiplyText.Owner.IsShown);
        Assert.True(v.CapacityMultiplyText.Owner.IsShown);

        // Going back to a gate restores the time and coin panel but not the multiplier's place;
        // both multiplier texts are filled, so the one beside the capacity now shows the gate's
        // x1.0.
        g.Open(g.Gate(0, 0));
        Assert.True(v.PanelForTimeAndCoin.IsShown);
        Assert.False(v.CapacityText.Owner.IsShown);
        Assert.False(v.MultiplyText.Owner.IsShown);
        Assert.True(v.CapacityMultiplyText.Owner.IsShown);
        Assert.Equal("x1.0", v.CapacityMultiplyText.Text);
    }

    [Fact]
    public void A_build_marker_offers_the_next_pen_and_centres_the_camera_on_that_pen_not_on_itself()
    {
        using var g = new PanelGame();
        var camera = g.M.CameraSideScrollOrtho_;
        // The marker of pen C (hidden in play) still offers pen B, the pen after the last built one.
        g.Open(g.BuildMarker(2));
        var v = g.View;
        Assert.Equal("Chick Barn B", v.NameText!.Text);
        Assert.Equal("Build", v.UnlockText!.Text);
        // The price stands in the text of whichever button is shown, and that depends on the
        // wallet.
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(0, PriceType.UnlockExpand_BuildFence)), (v.ButtonPriceUnlockGreen!.IsShown ? v.PriceUnlockTextGreen : v.PriceUnlockTextGray)!.Text);
        g.Settle();
        // Index 1 is pen B, the one on offer, although the marker of pen C was opened.
        Assert.Equal(g.Pen(1).Placement.Position.X, camera.Center.X, 3);

        // With every pen built the camera stays where it is.
        g.M.playerData.LevelAllFence = g.M.ListAllFences.Count - 1;
        camera.Center = new Vector2(5f, 0f);
        g.Open(g.BuildMarker(2));
        g.Settle();
        Assert.Equal(5f, camera.Center.X, 3);
    }

    [Fact]
    public void The_expand_marker_offers_the_next_lane_and_centres_the_camera_on_itself()
    {
        using var g = new PanelGame();
        // One coin cannot cover the lane, which fixes the gray button and hides the arrow.
        g.Money = 1;
        g.Open(g.ExpandMarker);
        var v = g.View;
        Assert.Equal("Expand Lane B", v.NameText!.Text);
        Assert.Equal("Build", v.UnlockText!.Text);
        Assert.True(v.ButtonPriceUnlockGray!.IsShown);
        Assert.Equal(Suffix(g.M.ConvertToValueFromLevel(0, PriceType.UnlockExpand_BuildFence)), v.PriceUnlockTextGray!.Text);
        Assert.False(g.ExpandMarker.ButtonRedArrow!.IsShown);
        g.Settle();
        // Unlike a build marker, this one is itself the camera's target.
        Assert.Equal(g.ExpandMarker.Owner.Placement.Position.X, g.M.CameraSideScrollOrtho_.Center.X, 3);
    }

    [Fact]
    public void A_lane_stop_run_through_the_object_panel_offers_an_unlock_at_price_zero()
    {
        using var g = new PanelGame();
        // Calls the object panel's method on a truck spot, where Open would choose the truck
        // panel's. No price is found for it, so it stays at 0, which any wallet of 0 or more
        // covers.
        CanvasUpgrade.TapTargetOf(g.Stop(0)).UpdateInfoPanelUpgrade();
        var v = g.View;
        Assert.True(v.PanelUnlock!.IsShown);
        Assert.True(v.ButtonPriceUnlockGreen!.IsShown);
        Assert.Equal("0", v.PriceUnlockTextGreen!.Text);
    }

    [Fact]
    public void A_tap_target_whose_parent_is_no_spot_shows_the_panel_and_ends_with_an_error_before_the_current_object()
    {
        using var g = new PanelGame();
        var stray = SceneObject.Create("Stray");
        // The canvas hangs under an object without a DoorSubway, the part that the update looks
        // for in its parent.
        var target = SceneObject.Create("TapTarget", stray.Placement).AddPart<CanvasUpgrade>();
        Assert.Throws<InvalidOperationException>(target.UpdateInfoPanelUpgrade);
        // The panel is shown before the spot is looked up, and the current object is set after it.
        // The exception therefore leaves the panel open with nothing selected.
        Assert.True(g.ObjectPanel.IsShown);
        Assert.Null(g.M.CurrentObject);
    }

    [Fact]
    public void Every_refresh_by_the_money_centres_the_camera_on_the_object_again()
    {
        using var g = new PanelGame();
        var camera = g.M.CameraSideScrollOrtho_;
        g.Open(g.Gate(0, 0));
        g.Settle();
        camera.Center = new Vector2(30f, 0f);
        // Any change of the wallet refreshes the open panel, and the refresh aims the camera
        // again, which undoes the move to 30.
        g.Money += 5;
        g.Settle();
        Assert.Equal(g.Gate(0, 0).Owner.Placement.Position.X, camera.Center.X, 3);
    }

    /// <summary>
    /// German swaps the group and decimal signs. The float 1.05f is stored slightly below 1.05, yet
    /// 1.1 is expected, so the rounding works on the decimal digits and not on the exact stored
    /// value.
    /// </summary>
    public static TheoryData<string, float, string> Multipliers => new()
    {
        { "en-US", 1.5f, "1.5" },
        { "de-DE", 2.5f, "2,5" },
        { "en-US", 1234.5f, "1,234.5" },
        { "de-DE", 1234.5f, "1.234,5" },
        { "en-US", -1234.5f, "-1,234.5" },
        { "en-US", 1.05f, "1.1" },
    };

    [Theory]
    [MemberData(nameof(Multipliers))]
    public void The_one_decimal_grouped_format_follows_the_culture(string culture, float value, string expected)
    {
        Assert.Equal(expected, NumberText.Format(value, "N1", CultureInfo.GetCultureInfo(culture)));
    }
}
