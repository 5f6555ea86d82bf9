using EggFarm.Game;
using EggFarm.Pacing;
using EggFarm.Platform;

namespace EggFarm.Tests.Pacing;

/// <summary>
/// The designer data as a player meets them: a greedy player gets going at once. The pacing
/// targets themselves are measured by the bench's autoplay.
/// </summary>
public class PacingTests
{
    [Fact]
    public void A_greedy_player_buys_within_10_s_and_plays_20_minutes_without_errors_or_debt()
    {
        using var game = new TestGame();
        // 20 frames a second, as a slow machine draws: the same game at a third of the steps.
        var player = new GreedyPlayer(game.Engine, game.Manager) { Frame = 1f / 20f };
        player.Play(10);
        Assert.NotEmpty(player.Purchases);
        player.Play(20 * 60 - player.Time);

        Assert.Empty(game.Engine.Errors);
        Assert.True(player.LowestMoney >= 0, $"money fell to {player.LowestMoney}");
        // It bought more than one kind of thing: the farm grew, not one gate alone.
        Assert.True(player.Purchases.Select(p => p.What.Split(' ')[0]).Distinct().Count() >= 3, string.Join(", ", player.Purchases.Select(p => p.What).Distinct()));
        Assert.True(player.Sold > 0);
    }
}
