using EggFarm.Game;
using EggFarm.Pacing;
using EggFarm.Platform;

namespace EggFarm.Tests.Pacing;

/// <summary>
/// The designer data as a player meets them: every level shows, nothing overflows, and a greedy
/// player gets going at once. The pacing targets themselves are measured by the bench's autoplay.
/// </summary>
public class PacingTests
{
    public static TheoryData<string> Figures => new() { "gate payout", "trough payout", "barn capacity", "truck capacity" };

    /// <summary>The figure a panel shows for an object at a level, as its text.</summary>
    private static string Shown(GameManager m, string figure, int level)
    {
        BigInteger Payout(PriceType kind) =>
            Numbers.TruncateToInt32(m.GetMultiplyValue(level) * BigInt.ToFloat(m.ConvertToValueFromLevel(level, kind)));
        return GameManager.ConvertToSuffix(figure switch
        {
            "gate payout" => Payout(PriceType.ProfitFence),
            "trough payout" => Payout(PriceType.ProfitTray),
            "barn capacity" => m.BarnCapacity(level),
            "truck capacity" => m.TruckCapacityAt(level),
            _ => throw new ArgumentException(figure),
        });
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Every_level_bought_changes_the_figure_its_panel_shows(string figure)
    {
        using var game = new TestGame();
        game.Seconds(0.5);
        var m = game.Manager;
        for (int level = 1; level < m.MaxLevel; level++)
            Assert.True(Shown(m, figure, level + 1) != Shown(m, figure, level), $"{figure}: level {level} and {level + 1} both show {Shown(m, figure, level)}");
    }

    [Fact]
    public void No_figure_of_the_economy_leaves_the_32_bit_range_up_to_the_tenth_egg_kind()
    {
        using var game = new TestGame();
        game.Seconds(0.5);
        var m = game.Manager;
        int top = m.MaxLevel;

        // Prices and payouts at every level and unlock index the farm can reach, before any reduction.
        var reach = new Dictionary<PriceType, int>
        {
            [PriceType.UnlockFence] = FarmScene.PenCount * FarmScene.GatesPerPen,
            [PriceType.UnlockTray] = FarmScene.PenCount * FarmScene.TroughsPerPen,
            [PriceType.UnlockBuildBarn_NewTruck] = FarmScene.LaneCount * 4,
            [PriceType.UnlockExpand_BuildFence] = FarmScene.PenCount - 1,
            [PriceType.DiamondNewFarm] = m.ListAllNewEggData.Count,
        };
        foreach (var kind in Enum.GetValues<PriceType>())
            for (int level = 0; level <= reach.GetValueOrDefault(kind, top); level++)
                Assert.True(m.ConvertToValueFromLevel(level, kind) < int.MaxValue, $"{kind} at {level}");
        foreach (var item in m.ListAllResearchItem)
            for (int level = 0; level < m.DescriptionOf(item.DescriptionResearch_).MaxLevel; level++)
                Assert.True(m.ConvertToValueFromLevelResearch(level, item.Tier_, item.DescriptionResearch_) < int.MaxValue, $"{item.Name} at {level}");

        // Capacities, eggs a pass and the money of one load with every research at its top, on the tenth kind.
        foreach (var item in m.ListAllResearchItem)
            m.DictionaryAllResearchLevel[item.Name] = m.DescriptionOf(item.DescriptionResearch_).MaxLevel;
        m.playerData.LevelStage = Math.Min(9, m.ListAllNewEggData.Count - 1);
        double barn = m.BarnCapacity(top);
        Assert.True(barn * FarmScene.BarnCount < int.MaxValue, $"chickens of {FarmScene.BarnCount} full barns: {barn} each");
        Assert.True(m.GetAllPercent(DescriptionResearch.IncreaseEggRate) * barn < int.MaxValue, "eggs of a pass");
        var load = m.TruckCapacityAt(top);
        Assert.True(load < int.MaxValue, "a truck's load");
        Assert.True((double)load * m.GetEggPrice() < int.MaxValue, $"the money of a load of {load} eggs at {m.EggValue}");
        Assert.Empty(game.Engine.Errors);
    }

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
