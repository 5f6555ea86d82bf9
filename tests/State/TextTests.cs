/*
 * Checks how amounts, times, countdowns and research bonuses become text. Expected texts are
 * written once for a culture with a decimal point; Cultures.Under runs the formatter in a culture,
 * and Cultures.Swap turns the expected text into its decimal-comma form. GameManager keeps texts
 * it has made for read-only cultures, so two tests compare kept texts with fresh ones over many
 * values. The suffix formatter is static, while the time, countdown and description methods need a
 * manager.
 */
using System.Globalization;
using EggFarm.Game;

namespace EggFarm.Tests.State;

public class TextTests
{
    private static BigInteger Big(string text) => BigInteger.Parse(text, CultureInfo.InvariantCulture);
    /// <summary>
    /// The argument is the number of zeros, so Pow10(15) has 16 digits.
    /// </summary>
    private static string Pow10(int n) => "1" + new string('0', n);

    // Expected texts as a culture with "." for decimals and "," between thousands writes them.
    public static TheoryData<string, string> SuffixCases => new()
    {
        { "0", "0" },
        { "999", "999" },
        { "1000", "1k" },
        { "1005", "1.0k" },
        { "1050", "1.1k" },
        { "1500", "1.5k" },
        { "12345", "12.3k" },
        { "100000", "100k" },
        { "999500", "999.5k" },
        { "999950", "1000.0k" },
        { "999999", "1,000k" },
        { "1000000", "1m" },
        { "1234567", "1.2m" },
        { "999999999", "1,000m" },
        { "2000000000", "2b" },
        { "3000000000000", "3t" },
        { Pow10(15), "1aa" },
        { Pow10(18), "1ab" },
        { Pow10(90), "1az" },
        { Pow10(93), "1ba" },
        { Pow10(171), "1ca" },
        { Pow10(246), "1cz" },
        { Pow10(248), "100cz" },
        { "-1", "-1" },
        { "-999", "-999" },
        { "-5000", "-5,000" },
        // Past the last suffix: the value in units of 10^246, in double precision.
        { Pow10(249), "1,000cz" },
        { "15" + new string('0', 248), "1,500cz" },
        { Pow10(256), "10,000,000,000cz" },
    };

    /// <summary>
    /// The value is divided by the largest fitting power of 1000. 1000 becomes 1 and gives "1k";
    /// 1050 becomes 1.05 and gives "1.1k". 999950 stays in thousands as "1000.0k", without a
    /// separator, while 999999 is written as the whole "1,000k". Letter pairs start at 10^15 and
    /// step by 1000, so "az" is 10^(15 + 25 × 3) = 10^90. Negative values get grouping but no
    /// suffix.
    /// </summary>
    [Theory]
    [MemberData(nameof(SuffixCases))]
    public void Suffix_texts(string value, string pointText)
    {
        Assert.Equal(pointText, Cultures.Under(Cultures.Point, () => GameManager.ConvertToSuffix(Big(value))));
        // Asking for the same value in a second culture also shows that a text kept for the first
        // one is not handed out here.
        Assert.Equal(Cultures.Swap(pointText), Cultures.Under(Cultures.Comma, () => GameManager.ConvertToSuffix(Big(value))));
    }

    // Texts are kept by what they show, and written straight from their digits, for a read-only
    // culture; a culture that can still change is formatted afresh every time. Both must give the
    // same text for every value, whatever texts were kept before: neighbouring values that round
    // alike, and runs up and down.
    [Fact]
    public void Kept_texts_are_the_texts_made_afresh()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(7);
        var values = new List<long>();
        // The starting points lie at rounding steps and suffix changes, and the offsets walk
        // across each of them. The range check drops negatives and anything from 10^18 up.
        foreach (long at in new[] { 0L, 995, 1000, 1049, 1950, 9995, 99_950, 999_000, 999_950, 1_000_000, 1_049_999, 999_949_999, 123_456_789_012, 999_999_999_999_999_999 })
            for (long d = -3; d <= 60; d++)
                if (at + d is >= 0 and < 1_000_000_000_000_000_000) values.Add(at + d);
        // A random exponent spreads the values over all magnitudes; a plain random long would
        // nearly always be huge.
        for (int i = 0; i < 3000; i++) values.Add((long)Math.Pow(10, random.NextDouble() * 18));
        // Appending the reversed list gives the run down and asks for each value at least twice,
        // so later calls can meet texts that were already kept.
        values.AddRange(values.AsEnumerable().Reverse().ToList());
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The last group has 2 digits, the one before it 3, and the 0 leaves the rest ungrouped:
        // 123456789 is written "1234 · 567 · 89". Code that assumes groups of three or
        // one-character separators fails here.
        odd.NumberFormat.NumberGroupSizes = [2, 3, 0];
        odd.NumberFormat.NumberGroupSeparator = " · ";
        odd.NumberFormat.NumberDecimalSeparator = "dec";
        // Cultures.Point comes first and last, so texts kept before the other cultures are met
        // again after them.
        foreach (var culture in new[] { Cultures.Point, Cultures.Comma, CultureInfo.GetCultureInfo("de-CH"), CultureInfo.GetCultureInfo("en-IN"), CultureInfo.ReadOnly(odd), Cultures.Point })
        {
            var fresh = (CultureInfo)culture.Clone();
            // Cloning gives a culture that can change. Were it read-only, both sides could come
            // from the kept texts and the comparison would prove nothing.
            Assert.False(fresh.NumberFormat.IsReadOnly);
            foreach (long v in values)
                Assert.Equal(Cultures.Under(fresh, () => GameManager.ConvertToSuffix(v)), Cultures.Under(culture, () => GameManager.ConvertToSuffix(v)));
        }
    }

    // The other kept texts against the same texts made afresh, by a culture that can still change.
    [Fact]
    public void Kept_panel_texts_are_the_texts_made_afresh()
    {
        using var f = new BareManager();
        var m = f.Manager;
        // 0 and -0 compare equal but can be written differently, so a text kept for one must not
        // be given for the other.
        var times = new[] { 0f, -0f, 0.04f, 1.05f, 2.25f, 3f, 1234f, -1.5f, float.PositiveInfinity };
        var counts = new[] { -125, -5, 0, 1, 59, 60, 125, 3600, 3661, 86400, 90061, 1_000_000 };
        foreach (var culture in new[] { Cultures.Point, Cultures.Comma, CultureInfo.GetCultureInfo("de-CH"), Cultures.Point })
        {
            var fresh = (CultureInfo)culture.Clone();
            // Joins the results of all the helpers into one string, so one comparison covers them
            // all.
            string All(CultureInfo c) => Cultures.Under(c, () => string.Join("|",
                times.Select(m.GetTimeText)
                    .Concat(times.Select(t => GameManager.PercentText(t, factor: true) + GameManager.PercentText(t, factor: false)))
                    .Concat(counts.Select(n => m.CovertSeconds(n) + GameManager.LevelText(n) + GameManager.CountText("", n, "x")))
                    .Concat(new[] { GameManager.Named("Gate ", IDProp.C), GameManager.Joined("Capacity : ", "12", "/", "80") })));
            Assert.Equal(All(fresh), All(culture));
            Assert.Equal(All(fresh), All(culture)); // and once more, now from the kept ones
        }
    }

    [Fact]
    public void A_research_sentence_follows_its_bonus()
    {
        // The bonus changes and then returns to 5, each time with a new manager, so a sentence
        // kept for another bonus would be caught.
        foreach (float bonus in new[] { 5f, 7.5f, 5f })
        {
            using var f = new BareManager();
            f.Describe(DescriptionResearch.IncreaseEggValue, bonus);
            var text = Cultures.Under(Cultures.Point, () => f.Manager.GetDescriptionFromResearch(1, PropTier.Tier1, DescriptionResearch.IncreaseEggValue));
            Assert.Equal($"Increase egg value by {bonus.ToString(CultureInfo.InvariantCulture)}%", text);
        }
    }

    [Fact]
    public void From_10_to_the_1026_the_plain_digits_are_named()
    {
        var text = Cultures.Under(Cultures.Comma, () => GameManager.ConvertToSuffix(Big(Pow10(1026))));
        // No separators appear, although the comma culture would group the digits.
        Assert.Equal(Pow10(1026) + " Unoctogintillion", text);
    }

    [Fact]
    public void Just_below_10_to_the_1026_the_exact_quotient_is_shown_grouped()
    {
        // value / 1000^82 = 10^779 no longer fits a double; the digits stay exact.
        var text = Cultures.Under(Cultures.Point, () => GameManager.ConvertToSuffix(Big(Pow10(1025))));
        Assert.EndsWith("cz", text);
        // 10^1025 divided by 10^246 leaves 10^779. The slice drops the two suffix letters, and
        // removing the commas leaves digits that can be compared exactly.
        Assert.Equal(Pow10(779), text[..^2].Replace(",", "", StringComparison.Ordinal));
        Assert.StartsWith("100,000,", text);
    }

    /// <summary>
    /// Whole seconds have no decimal, others have one, with halves rounded away from zero: 2.25
    /// gives "2.3s". 1.05f is stored slightly below 1.05 and must still give "1.1s". 0.04 rounds to
    /// "0.0s", not to the "0s" of a true zero.
    /// </summary>
    [Theory]
    [InlineData(3f, "3s")]
    [InlineData(2.5f, "2.5s")]
    [InlineData(2.25f, "2.3s")]
    [InlineData(1.05f, "1.1s")]
    [InlineData(0.04f, "0.0s")]
    [InlineData(1234f, "1,234s")]
    [InlineData(-1.5f, "-1.5s")]
    [InlineData(0f, "0s")]
    public void Service_time_texts(float seconds, string pointText)
    {
        using var f = new BareManager();
        Assert.Equal(pointText, Cultures.Under(Cultures.Point, () => f.Manager.GetTimeText(seconds)));
        Assert.Equal(Cultures.Swap(pointText), Cultures.Under(Cultures.Comma, () => f.Manager.GetTimeText(seconds)));
    }

    [Fact]
    public void An_infinite_service_time_is_written_with_the_cultures_infinity_text()
    {
        using var f = new BareManager();
        var text = Cultures.Under(Cultures.Point, () => f.Manager.GetTimeText(float.PositiveInfinity));
        // The symbol is read from the culture, because the text for infinity depends on its data.
        Assert.Equal(Cultures.Point.NumberFormat.PositiveInfinitySymbol + "s", text);
    }

    /// <summary>
    /// Shows the two largest units and drops the rest: 90061 is 1 day, 1 hour, 1 minute and 1
    /// second, and gives "1D 1H". Below a minute there is only a lower-case "s". Negative input
    /// takes that form too: -125 % 60 is -5 in C#, so the two minutes vanish.
    /// </summary>
    [Theory]
    [InlineData(90061, "1D 1H")]
    [InlineData(86400, "1D 0H")]
    [InlineData(3661, "1H 1M")]
    [InlineData(3600, "1H 0M")]
    [InlineData(125, "2M 5S")]
    [InlineData(60, "1M 0S")]
    [InlineData(59, "59s")]
    [InlineData(0, "0s")]
    [InlineData(-5, "-5s")]
    [InlineData(-125, "-5s")]
    public void Countdown_texts(int seconds, string text)
    {
        using var f = new BareManager();
        Assert.Equal(text, Cultures.Under(Cultures.Comma, () => f.Manager.CovertSeconds(seconds)));
    }

    /// <summary>
    /// Multipliers turn the percentage into a factor: 1 + 50/100 gives "1.5x". The two IncreaseTime
    /// effects are worded as reductions. The value cast from 12 gives an empty text even though a
    /// bonus is set for it.
    /// </summary>
    [Theory]
    [InlineData(DescriptionResearch.IncreaseEggValue, 5f, "Increase egg value by 5%")]
    [InlineData(DescriptionResearch.ReduceFencePrice, 2.5f, "Reduce gate upgrade costs by 2.5%")]
    [InlineData(DescriptionResearch.MultiplyEggValue, 50f, "1.5x egg value")]
    [InlineData(DescriptionResearch.MultiplyEggValue, 100f, "2x egg value")]
    [InlineData(DescriptionResearch.IncreaseEggRate, 5f, "Increase egg laying rate by 5%")]
    [InlineData(DescriptionResearch.IncreaseCapacityBarn, 10f, "Increases all Barns capacity by 10%")]
    [InlineData(DescriptionResearch.IncreaseCapacityVehicle, 10f, "Increases all Vehicles capacity by 10%")]
    [InlineData(DescriptionResearch.IncreaseTimeFence, 3f, "Reduce all Gates time by 3%")]
    [InlineData(DescriptionResearch.IncreaseTimeTrough, 3f, "Reduce all troughs time by 3%")]
    [InlineData(DescriptionResearch.ReduceTroughPrice, 1.5f, "Reduce trough upgrade costs by 1.5%")]
    [InlineData(DescriptionResearch.ReduceBarnPrice, 1.5f, "Reduce barn upgrade costs by 1.5%")]
    [InlineData(DescriptionResearch.ReduceTruckPrice, 1.5f, "Reduce vehicle upgrade costs by 1.5%")]
    [InlineData(DescriptionResearch.ReduceResearchCosts, 1.5f, "Reduce research upgrade costs by 1.5%")]
    [InlineData((DescriptionResearch)12, 5f, "")]
    public void Research_descriptions_show_the_bonus_per_level_whatever_the_level(DescriptionResearch effect, float valueAdded, string pointText)
    {
        using var f = new BareManager();
        f.Describe(effect, valueAdded);
        // Two very different levels and tiers must give the same text, as it states the bonus per
        // level and not the total.
        foreach (var (level, tier) in new[] { (0, PropTier.Legendary), (7, PropTier.Tier5) })
        {
            Assert.Equal(pointText, Cultures.Under(Cultures.Point, () => f.Manager.GetDescriptionFromResearch(level, tier, effect)));
            Assert.Equal(Cultures.Swap(pointText), Cultures.Under(Cultures.Comma, () => f.Manager.GetDescriptionFromResearch(level, tier, effect)));
        }
    }

    [Fact]
    public void A_research_effect_without_a_description_is_an_error()
    {
        using var f = new BareManager();
        // Nothing was described for this manager, so the lookup of the effect fails. This differs
        // from the empty text of a described effect that has no sentence.
        Assert.Throws<KeyNotFoundException>(() => f.Manager.GetDescriptionFromResearch(1, PropTier.Tier1, DescriptionResearch.ReduceBarnPrice));
    }
}
