/*
 * Follows the panel that offers the next egg kind, from the button that opens it to the start of
 * the new farm. ShowPanelNextEgg fills the panel from the current stage and changes nothing in the
 * farm; only the start button inside it moves the stage on. Some tests call the manager directly,
 * while the click test goes through the pointer as a player would. The last test checks which
 * object takes the pointer while a panel covers the farm.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.NewFarm;

public class NextEggPanelTests
{
    /// <summary>
    /// The factors are the stage plus 2 for the new kind and the stage plus 1 for the current one,
    /// so stage 3 shows 5 beside 4.
    /// </summary>
    [Theory]
    [InlineData(0, "Brown Egg", "2", "1")]
    [InlineData(3, "Green Egg", "5", "4")]
    public void The_panel_shows_the_next_kind_beside_the_current_one_with_both_factors_and_the_diamond_figure(int stage, string name, string newFactor, string oldFactor)
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        // The stage is set by hand, without a new farm, so the panel has to read it when it opens.
        gm.playerData.LevelStage = stage;
        gm.ShowPanelNextEgg();

        var panel = gm.PanelNextEgg_;
        Assert.True(panel.Owner.IsShown);
        Assert.Equal(name, panel.EggNameText_.Text);
        Assert.Same(gm.ListAllNewEggData[stage + 1].SpriteEgg, panel.spriteNewEgg.Sprite);
        Assert.Same(gm.ListAllNewEggData[stage + 1].SpriteEgg, panel.spriteNewEgg_.Sprite);
        Assert.Same(gm.ListAllNewEggData[stage].SpriteEgg, panel.spriteOldEgg_.Sprite);
        Assert.Equal(newFactor, panel.MoneyNewText_.Text);
        Assert.Equal(oldFactor, panel.MoneyOldText_.Text);
        // The figure is the diamond price curve at level stage + 1, which is level 4 for stage 3.
        var diamonds = gm.DictionaryPriceAllTier[PriceType.DiamondNewFarm].StatsProgression_.ValueForLevel(stage + 1);
        Assert.True(diamonds > 0);
        Assert.Equal(GameManager.ConvertToSuffix(diamonds), panel.DiamondText.Text);
    }

    [Fact]
    public void Showing_the_panel_charges_and_gives_nothing()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        var money = gm.BigIntegerForBlackboard_.Value;
        var diamonds = gm.BigIntegerForBlackboardDiamond_.Value;
        gm.ShowPanelNextEgg();
        // Two frames let the farm's own updates run too, so a charge made a little later would
        // also show.
        t.Game.Frames(2);
        Assert.Equal(money, gm.BigIntegerForBlackboard_.Value);
        Assert.Equal(diamonds, gm.BigIntegerForBlackboardDiamond_.Value);
    }

    [Fact]
    public void At_the_last_kind_the_panel_stays_closed()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        // At the last index there is no entry at stage + 1 to show, so the call has to leave the
        // panel closed and raise no error.
        gm.playerData.LevelStage = gm.ListAllNewEggData.Count - 1;
        gm.ShowPanelNextEgg();
        Assert.False(gm.PanelNextEgg_.Owner.IsShown);
        t.Game.Frames(2);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void The_new_egg_button_opens_the_panel_its_close_button_shuts_it_and_its_start_button_starts_the_new_farm()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        // Meeting the need is enough: the next frame's refresh shows the button, with no call to
        // SetBarAllEgg.
        gm.playerData.AllEggConsume = t.Needed;
        t.Game.Frames(1);
        Assert.True(gm.ButtonNewEggButton.IsShown);

        t.Click(gm.ButtonNewEggButton);
        Assert.True(gm.PanelNextEgg_.Owner.IsShown);
        Assert.Equal("Brown Egg", gm.PanelNextEgg_.EggNameText_.Text);

        // Closing is no decision: the stage stays 0 and the new egg button is still there to open
        // the panel again.
        t.Click(t.Find(gm.PanelNextEgg_.Owner, "CloseButton"));
        Assert.False(gm.PanelNextEgg_.Owner.IsShown);
        Assert.Equal(0, gm.playerData.LevelStage);

        t.Click(gm.ButtonNewEggButton);
        // The start button does four things at once: it raises the stage, closes the panel, hides
        // the new egg button and shows the loading panel.
        t.Click(t.Find(gm.PanelNextEgg_.Owner, "StartNewFarmButton"));
        Assert.Equal(1, gm.playerData.LevelStage);
        Assert.False(gm.PanelNextEgg_.Owner.IsShown);
        Assert.False(gm.ButtonNewEggButton.IsShown);
        Assert.True(gm.LoadingPanel.IsShown);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void The_open_panel_and_the_loading_panel_take_the_pointer_before_the_farm_behind_them()
    {
        using var t = new NewFarmGame();
        var gm = t.Manager;
        var dispatcher = t.Engine.Pointer;
        var screenCentre = t.Engine.ScreenSize / 2;

        gm.ShowPanelNextEgg();
        // Outside the panel's box the dim cover takes the press; inside, the box does.
        var (target, button, onUi) = dispatcher.HitTest(screenCentre + new Vector2(0, 320), gm.CameraSideScrollOrtho_);
        Assert.True(onUi);
        // The cover is the panel's own object and has no button, so a press there does nothing but
        // still does not reach the farm.
        Assert.Null(button);
        Assert.Same(gm.PanelNextEgg_.Owner, target);
        (target, button, _) = dispatcher.HitTest(screenCentre + new Vector2(260, 60), gm.CameraSideScrollOrtho_);
        Assert.Null(button);
        Assert.Equal("Box", target!.Name);

        // Called while the egg panel is open; the loading panel then takes the pointer even near
        // the corner of the screen, so it covers all of it.
        gm.StartNewFarm();
        (target, _, _) = dispatcher.HitTest(new Vector2(20, 20), gm.CameraSideScrollOrtho_);
        Assert.Same(gm.LoadingPanel, target);
    }
}
