/*
 * Checks the farm's texts once a new game has settled: the five wallet and counter labels must lie
 * wholly inside the reference screen, while the egg-store label stands in the world above the egg
 * stack.
 */
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.State;

public class HudTests
{
    [Fact]
    public void Wallet_and_counter_texts_sit_on_screen_and_the_egg_store_label_above_the_stack()
    {
        using var game = new TestGame();
        // Half a second takes the wallet past its -1 placeholder, so 300 and 100 are on show.
        game.Seconds(0.5);
        var m = game.Manager;
        var screen = game.Engine.UiReferenceSize;
        foreach (var text in new[] { m.MoneyText, m.DiamondText, m.EggValueText, m.ChickenCountText, m.EggCountText })
        {
            var rect = text.Owner.Lookup<UiRect>();
            Assert.NotNull(rect);
            var (min, size) = rect.ScreenRect(screen);
            Assert.True(min.X >= 0 && min.Y >= 0 && min.X + size.X <= screen.X && min.Y + size.Y <= screen.Y, text.Owner.Name);
            Assert.True(text.FontSize >= 20, text.Owner.Name);
            Assert.True(text.Owner.ActiveInTree, text.Owner.Name);
        }
        Assert.Equal("300", m.MoneyText.Text);
        Assert.Equal("100", m.DiamondText.Text);
        Assert.NotNull(m.EggImage.Sprite);

        // Without a UiRect the label has no screen rectangle, so its own position is compared with
        // the stack's.
        Assert.Null(m.TextShowAmountEgg.Owner.Lookup<UiRect>());
        var p = m.TextShowAmountEgg.Placement.Position;
        Assert.Equal(FarmScene.StackPosition.X, p.X, 3);
        Assert.True(p.Y > FarmScene.StackPosition.Y);
        Assert.False(game.Engine.FindObject("SaveProblemText")!.ActiveInTree);
    }
}
