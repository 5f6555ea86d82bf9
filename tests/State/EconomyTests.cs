/*
 * Checks the farm's bonus, price, service time and egg value formulas against numbers worked out
 * by hand. Each test fills a BareManager with the tables its formula reads, then asks the manager:
 * Describe sets the percent one research level adds, Research stores an item together with its
 * level, and Price and Time put in a curve. The bonus sum feeds prices, times and the egg value,
 * so a change to it shows in several tests here. A table entry that a formula needs but cannot
 * find is expected to throw, not to count as zero.
 */
using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.State;

public class EconomyTests
{
    /// <summary>
    /// Gives every effect a description, so a test can add items of any effect without a failed
    /// lookup. The caller owns the manager and disposes it.
    /// </summary>
    private static BareManager WithAllDescriptions(float valueAdded = 5)
    {
        var f = new BareManager();
        foreach (var effect in Enum.GetValues<DescriptionResearch>()) f.Describe(effect, valueAdded);
        return f;
    }

    /// <summary>
    /// Each effect has an item, but level 0 makes its share 0 percent. Effects used as multipliers
    /// then give 1 + 0 / 100 = 1, while reductions and time bonuses give the bare fraction 0.
    /// </summary>
    [Theory]
    [InlineData(DescriptionResearch.IncreaseEggRate, 1f)]
    [InlineData(DescriptionResearch.IncreaseEggValue, 1f)]
    [InlineData(DescriptionResearch.MultiplyEggValue, 1f)]
    [InlineData(DescriptionResearch.IncreaseCapacityBarn, 1f)]
    [InlineData(DescriptionResearch.IncreaseCapacityVehicle, 1f)]
    [InlineData(DescriptionResearch.IncreaseTimeFence, 0f)]
    [InlineData(DescriptionResearch.IncreaseTimeTrough, 0f)]
    [InlineData(DescriptionResearch.ReduceFencePrice, 0f)]
    [InlineData(DescriptionResearch.ReduceTroughPrice, 0f)]
    [InlineData(DescriptionResearch.ReduceBarnPrice, 0f)]
    [InlineData(DescriptionResearch.ReduceTruckPrice, 0f)]
    [InlineData(DescriptionResearch.ReduceResearchCosts, 0f)]
    public void Without_research_bought_a_bonus_is_a_factor_of_1_or_a_fraction_of_0(DescriptionResearch effect, float expected)
    {
        using var f = WithAllDescriptions();
        // One item of every effect at level 0: each adds nothing, but each is looked up.
        foreach (var e in Enum.GetValues<DescriptionResearch>()) f.Research("r" + e, e, PropTier.Tier1, 0);
        Assert.Equal(expected, f.Manager.GetAllPercent(effect));
    }

    [Fact]
    public void A_tier_multiplies_the_bonus_and_legendary_counts_once()
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseEggValue, 5);
        // Level times value times tier: 3 * 5 * 2 = 30 percent for Tier2, while Legendary has a
        // factor of 1 and gives 15.
        Assert.Equal(30f, f.Manager.GetPercentFromResearch(3, PropTier.Tier2, DescriptionResearch.IncreaseEggValue));
        Assert.Equal(15f, f.Manager.GetPercentFromResearch(3, PropTier.Legendary, DescriptionResearch.IncreaseEggValue));
        f.Research("a", DescriptionResearch.IncreaseEggValue, PropTier.Tier2, 3);
        f.Research("b", DescriptionResearch.IncreaseEggValue, PropTier.Legendary, 3);
        // Shares are added before they become a factor: 1 + (30 + 15) / 100 = 1.45, not 1.3 *
        // 1.15.
        Assert.Equal(1.45f, f.Manager.GetAllPercent(DescriptionResearch.IncreaseEggValue));
    }

    [Fact]
    public void Every_item_needs_a_stored_level_even_one_of_another_effect()
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseEggValue, 5);
        f.Research("a", DescriptionResearch.IncreaseEggValue, PropTier.Tier1, 2);
        // Goes straight into the list, because Research would store a level as well. The sum needs
        // a level even for an item whose effect it does not count, so whoever adds an item must
        // store one, if only 0.
        f.Manager.ListAllResearchItem.Add(new ResearchData { Name = "unstored", DescriptionResearch_ = DescriptionResearch.ReduceBarnPrice, Tier_ = PropTier.Tier1 });
        Assert.Throws<KeyNotFoundException>(() => f.Manager.GetAllPercent(DescriptionResearch.IncreaseEggValue));
    }

    [Fact]
    public void Only_the_first_description_of_an_effect_counts()
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseEggValue, 5, maxLevel: 10);
        f.Describe(DescriptionResearch.IncreaseEggValue, 50, maxLevel: 1);
        f.Research("a", DescriptionResearch.IncreaseEggValue, PropTier.Tier1, 2);
        // Two levels at 5 percent give 1.1; the 50 of the second description would give 2.
        Assert.Equal(1.1f, f.Manager.GetAllPercent(DescriptionResearch.IncreaseEggValue));
        // Read at (0 + 1) * 150 / 10 = 15 with the first record's top level, not at 150.
        f.Manager.ListPriceAllTierForResearch.AddRange([BareManager.Steps((0, 1)), BareManager.Steps((15, 15), (150, 150))]);
        // The tier picks its curve by place in the list: Tier1 reads index 1, and the constant
        // curve before it only fills index 0.
        Assert.Equal(new BigInteger(15), f.Manager.ConvertToValueFromLevelResearch(0, PropTier.Tier1, DescriptionResearch.IncreaseEggValue));
    }

    [Fact]
    public void An_effect_without_a_description_is_an_error()
    {
        using var f = new BareManager();
        // Without a description there is no value for a level to multiply, so the call throws
        // instead of returning 0.
        Assert.Throws<KeyNotFoundException>(() => f.Manager.GetPercentFromResearch(1, PropTier.Tier1, DescriptionResearch.ReduceBarnPrice));
    }

    /// <summary>
    /// The multiplier gains 0.5 at 50, 100 and 150 and stays at 2.5 from there on; levels under 50,
    /// negative ones included, give 1. The rows sit on both sides of each step: 49 gives 1, 50
    /// gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(-3, 1f)]
    [InlineData(49, 1f)]
    [InlineData(50, 1.5f)]
    [InlineData(99, 1.5f)]
    [InlineData(100, 2f)]
    [InlineData(149, 2f)]
    [InlineData(150, 2.5f)]
    [InlineData(int.MaxValue, 2.5f)]
    public void The_level_multiplier_steps_every_50_levels(int level, float expected)
    {
        using var f = new BareManager();
        Assert.Equal(expected, f.Manager.GetMultiplyValue(level));
    }

    /// <summary>
    /// The reduction is taken off the curve value and the rest is truncated: 1001 less 10 percent
    /// is 900.9, so 900. Reductions of 100 percent and more end at the floor of 1, and 3000000000
    /// is cut to int.MaxValue. The rows of other kinds keep the gate research in place to show that
    /// it does not touch them.
    /// </summary>
    public static TheoryData<PriceType, string, int, string> PriceCases => new()
    {
        // kind, curve value, reduction research level (2 % a level, Tier5 => 10 % a level), price
        { PriceType.PriceFence, "1000", 1, "900" },
        { PriceType.PriceFence, "1001", 1, "900" },
        { PriceType.PriceFence, "1000", 0, "1000" },
        { PriceType.PriceFence, "0", 0, "1" },
        { PriceType.PriceFence, "1000", 10, "1" },
        { PriceType.PriceFence, "1000", 11, "1" },
        { PriceType.PriceFence, "3000000000", 0, "2147483647" },
        // 10^39 is beyond the single-precision range: +infinity truncates to -2147483648, so 1.
        { PriceType.PriceFence, "1" + new string('0', 39), 0, "1" },
        { PriceType.PriceTray, "1000", 1, "1000" },
        { PriceType.ProfitFence, "1000", 1, "1000" },
        { PriceType.ProfitFence, "12345", 5, "12345" },
        { PriceType.UnlockFence, "777", 5, "777" },
        { PriceType.DiamondNewFarm, "25", 5, "25" },
    };

    [Theory]
    [MemberData(nameof(PriceCases))]
    public void Prices_take_their_own_reduction_payouts_none_and_never_fall_below_1(PriceType kind, string curveValue, int reductionLevel, string expected)
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.ReduceFencePrice, 2);
        f.Research("cheaper gates", DescriptionResearch.ReduceFencePrice, PropTier.Tier5, reductionLevel);
        // The curve is constant, so the level 7 asked for below does not influence the price.
        f.Price(kind, BareManager.Constant(BigInteger.Parse(curveValue, CultureInfo.InvariantCulture)));
        Assert.Equal(BigInteger.Parse(expected, CultureInfo.InvariantCulture), f.Manager.ConvertToValueFromLevel(7, kind));
    }

    [Fact]
    public void A_price_kind_missing_from_its_table_is_an_error()
    {
        using var f = new BareManager();
        Assert.Throws<KeyNotFoundException>(() => f.Manager.ConvertToValueFromLevel(1, PriceType.PriceBarn));
    }

    /// <summary>
    /// The position read is (level + 1) * 150 / top level: from level 4 of 10 the next is 5 * 150 /
    /// 10 = 75, and the last step lands on 150. A top level of 0 must not throw; it reads the value
    /// 7 kept at the int.MinValue key.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 15)]
    [InlineData(9, 10, 150)]
    [InlineData(4, 10, 75)]
    [InlineData(0, 3, 50)]
    [InlineData(0, 0, int.MinValue)]
    public void Research_prices_place_the_next_level_on_a_scale_where_the_last_is_150(int level, int maxLevel, int readAt)
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseEggRate, 5, maxLevel);
        // Described but without an item, so nothing is taken off and the price is the plain curve
        // value.
        f.Describe(DescriptionResearch.ReduceResearchCosts, 1);
        // The Tier3 curve gives a distinct price at each position a test reads.
        f.Manager.ListPriceAllTierForResearch.AddRange([BareManager.Steps((0, 1)), BareManager.Steps((0, 1)), BareManager.Steps((0, 1)),
            BareManager.Steps((int.MinValue, 7), (15, 15), (50, 50), (75, 75), (150, 150))]);
        var price = f.Manager.ConvertToValueFromLevelResearch(level, PropTier.Tier3, DescriptionResearch.IncreaseEggRate);
        // At the other keys value and position are equal, so the price itself tells where the
        // curve was read.
        Assert.Equal(readAt == int.MinValue ? 7 : readAt, (int)price);
    }

    [Fact]
    public void Research_prices_take_the_research_cost_reduction_and_need_a_curve_for_the_tier()
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseEggRate, 5, 10);
        f.Describe(DescriptionResearch.ReduceResearchCosts, 10);
        f.Research("cheaper research", DescriptionResearch.ReduceResearchCosts, PropTier.Legendary, 2);
        // With this one curve, Legendary finds its price at index 0 and pays 1000 less 2 * 10
        // percent = 800, while the index of Tier4 lies past the end of the list.
        f.Manager.ListPriceAllTierForResearch.Add(BareManager.Constant(1000));
        Assert.Equal(new BigInteger(800), f.Manager.ConvertToValueFromLevelResearch(0, PropTier.Legendary, DescriptionResearch.IncreaseEggRate));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Manager.ConvertToValueFromLevelResearch(0, PropTier.Tier4, DescriptionResearch.IncreaseEggRate));
    }

    /// <summary>
    /// The curve gives 300 at level 20 and 600 at the top level, which leaves 2 seconds above the
    /// base of 1 for gates and 3 for troughs. Ten research levels at 1 percent move either result
    /// by 0.2.
    /// </summary>
    [Theory]
    [InlineData(TimeType.FenceTime, 0, 3f)]
    [InlineData(TimeType.FenceTime, 10, 3.2f)]
    [InlineData(TimeType.TrayTime, 0, 5f)]
    [InlineData(TimeType.TrayTime, 10, 5.2f)]
    public void Service_time_subtracts_the_scaled_level_value_from_the_top_value_and_base(TimeType kind, int bonusLevel, float seconds)
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseTimeFence, 1);
        f.Describe(DescriptionResearch.IncreaseTimeTrough, 1);
        f.Research("gates", DescriptionResearch.IncreaseTimeFence, PropTier.Legendary, bonusLevel);
        f.Research("troughs", DescriptionResearch.IncreaseTimeTrough, PropTier.Legendary, bonusLevel);
        f.Time(kind, BareManager.Steps((20, 300), (150, 600)));
        // Compared to five decimals, because the float arithmetic need not hit the decimal value
        // exactly.
        Assert.Equal(seconds, f.Manager.GetTimeProductGenerator(20, kind), 5);
    }

    [Theory]
    [InlineData(TimeType.FenceTime, 1f)]
    [InlineData(TimeType.TrayTime, 3f)]
    public void At_level_150_without_research_the_service_takes_the_base_time(TimeType kind, float seconds)
    {
        // At level 150 the level's value is the top value itself, so their difference is 0
        // whatever the curve holds, and 977 drops out. Only the base is left.
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseTimeFence, 1);
        f.Describe(DescriptionResearch.IncreaseTimeTrough, 1);
        f.Time(kind, BareManager.Steps((0, 0), (150, 977)));
        Assert.Equal(seconds, f.Manager.GetTimeProductGenerator(150, kind), 5);
    }

    /// <summary>
    /// The kind is worth its stage plus 1, and each bonus is a factor of its own: stage 1 with 10
    /// and 20 levels at 5 percent gives 2 * 1.5 * 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "1")]
    [InlineData(2, 0, 0, "3")]
    [InlineData(0, 10, 0, "1.5")]
    [InlineData(0, 10, 20, "3")]
    [InlineData(1, 10, 20, "6")]
    public void The_egg_value_multiplies_the_kind_by_both_egg_bonuses(int levelStage, int valueLevel, int multiplyLevel, string text)
    {
        using var f = new BareManager();
        f.Describe(DescriptionResearch.IncreaseEggValue, 5);
        f.Describe(DescriptionResearch.MultiplyEggValue, 5);
        f.Research("value", DescriptionResearch.IncreaseEggValue, PropTier.Legendary, valueLevel);
        f.Research("multiply", DescriptionResearch.MultiplyEggValue, PropTier.Legendary, multiplyLevel);
        f.Manager.playerData.LevelStage = levelStage;
        // GetEggPrice also stores the value and writes the label in the thread's culture, so the
        // culture is fixed for the text compared below.
        float value = Cultures.Under(Cultures.Point, f.Manager.GetEggPrice);
        Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), value);
        Assert.Equal(value, f.Manager.EggValue);
        Assert.Equal(text, f.Manager.EggValueText.Text);
        // Called again only to rewrite the label: 1.5 must now read 1,5.
        Cultures.Under(Cultures.Comma, f.Manager.GetEggPrice);
        Assert.Equal(Cultures.Swap(text), f.Manager.EggValueText.Text);
    }
}
