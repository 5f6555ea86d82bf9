using System.Globalization;
using EggFarm.Platform;

namespace EggFarm.Game;

// Number, time and research texts, in the device's current culture.
public sealed partial class GameManager
{
    private static readonly string[] Suffixes = BuildSuffixes();
    private static readonly BigInteger SuffixTableEnd = BigInteger.Pow(10, 1026);
    private static readonly BigInteger LastSuffixUnit = BigInteger.Pow(1000, 82);
    private static readonly BigInteger OneBelowLastSuffixUnit = BigInteger.Pow(1000, 81);

    private static string[] BuildSuffixes()
    {
        var list = new List<string> { "", "k", "m", "b", "t" };
        for (char first = 'a'; first <= 'c'; first++)
            for (char second = 'a'; second <= 'z'; second++)
                list.Add(first.ToString() + second);
        return list.ToArray();
    }

    /// <summary>A big integer with its thousands suffix: 1500 gives 1.5k, 999 gives 999.</summary>
    public static string ConvertToSuffix(BigInteger value)
    {
        // The money, the egg store and the profit labels show values that change all the time but
        // texts that come back again and again, so below 10^18 a text is kept by what it shows (its
        // digits as rounded, whether it has a decimal, its suffix) for the culture's number format.
        if (value.Sign >= 0 && value < SuffixCacheEnd && CultureInfo.CurrentCulture.NumberFormat is { IsReadOnly: true } format)
        {
            long rest = (long)value, shown = rest;
            int suffix = 0;
            while (rest >= 1000)
            {
                shown = rest;
                rest /= 1000;
                suffix++;
            }
            // As SuffixText takes it: the value itself, or the last six digits or fewer before the last division, in thousands.
            float f = suffix == 0 ? BigInt.ToFloat(shown) : BigInt.ToFloat(shown) / 1000f;
            int decimals = IsWholeShown(f) ? 0 : 1;
            if (NumberText.TryRoundedDigits(f, decimals, out long digits))
                return (_suffixTexts ??= new()).Get((digits * 2 + decimals) * 8 + suffix, (value, digits, decimals, suffix, format), static s =>
                    NumberText.FromRoundedDigits(s.digits, s.decimals, s.format, s.format.NumberGroupSizes, Suffixes[s.suffix]) ?? SuffixText(s.value));
        }
        return SuffixText(value);
    }

    private static readonly BigInteger SuffixCacheEnd = BigInteger.Pow(10, 18);

    [ThreadStatic] private static KeptTexts<long>? _suffixTexts;
    [ThreadStatic] private static KeptTexts<int>? _countdownTexts;
    [ThreadStatic] private static KeptTexts<int>? _timeTexts;
    [ThreadStatic] private static KeptTexts<(string, int, string)>? _countTexts;
    [ThreadStatic] private static KeptTexts<(int, bool)>? _percentTexts;
    [ThreadStatic] private static KeptTexts<(DescriptionResearch, int)>? _researchTexts;
    [ThreadStatic] private static KeptTexts<(string, string, string, string)>? _joinedTexts;

    /// <summary>
    /// Parts joined into one text, kept: a panel refreshed at every payout joins the same parts
    /// again and again.
    /// </summary>
    public static string Joined(string a, string b, string c = "", string d = "") =>
        (_joinedTexts ??= new()).Get((a, b, c, d), (a, b, c, d), static p => p.a + p.b + p.c + p.d);

    /// <summary>A title and a letter: "Gate A".</summary>
    public static string Named(string title, IDProp letter) => Joined(title, RecordKeys.Letter(letter));

    // Whole numbers show without a decimal.
    private static bool IsWholeShown(float f)
    {
        float g = Numbers.TruncateToInt32(Math.Round((double)f, MidpointRounding.ToEven));
        return Math.Abs(g - f) < Math.Max(1e-6f * Math.Max(Math.Abs(f), Math.Abs(g)), 8 * float.Epsilon);
    }

    private static string SuffixText(BigInteger value)
    {
        if (value >= SuffixTableEnd) return BigInt.Digits(value) + " Unoctogintillion";

        float f = BigInt.ToFloat(value);
        var v = value;
        int i = 0;
        int last = Suffixes.Length - 1;
        while (v >= 1000 && i < last)
        {
            if (v < 1_000_000) f = BigInt.ToFloat(v) / 1000f;
            v /= 1000;
            i++;
        }

        if (v >= 1000)
        {
            // Past the last suffix the float above is out of range; show the value in units of
            // the last suffix instead, in double precision (exact digits once even that overflows).
            double d = BigInt.ToDouble(value / OneBelowLastSuffixUnit) / 1000.0;
            if (double.IsInfinity(d)) return GroupedDigits(value / LastSuffixUnit, CultureInfo.CurrentCulture) + Suffixes[i];
            double gd = Math.Round(d, MidpointRounding.ToEven);
            bool whole = Math.Abs(gd - d) < Math.Max(1e-6 * Math.Max(Math.Abs(d), Math.Abs(gd)), 8 * double.Epsilon);
            return NumberText.Format(d, whole ? "N0" : "0.0", CultureInfo.CurrentCulture) + Suffixes[i];
        }

        return NumberText.Format(f, IsWholeShown(f) ? "N0" : "0.0", CultureInfo.CurrentCulture) + Suffixes[i];
    }

    /// <summary>A service time: 3 gives 3s, 2.25 gives 2.3s.</summary>
    public string GetTimeText(float number)
    {
        float r = number % 1f;
        Engine.Log.Write(r == 0f ? "The float number is a whole number." : "The float number has a decimal part.");
        // Kept by the float's bits: 0 and -0 are equal as numbers but may not show alike.
        return (_timeTexts ??= new()).Get(BitConverter.SingleToInt32Bits(number), number, static n =>
            NumberText.Format(n, n % 1f == 0f ? "N0" : "F1", CultureInfo.CurrentCulture) + "s");
    }

    /// <summary>A level's title: "Level 12".</summary>
    public static string LevelText(int level) => CountText("Level ", level, "");

    /// <summary>A whole number between two texts, in the current culture: "12x".</summary>
    public static string CountText(string before, int n, string after) =>
        (_countTexts ??= new()).Get((before, n, after), (before, n, after), static p => p.before + p.n.ToString(CultureInfo.CurrentCulture) + p.after);

    /// <summary>A research bonus: "x1.5" for a factor of egg value (<paramref name="factor"/>), else "+12%".</summary>
    public static string PercentText(float percent, bool factor) =>
        (_percentTexts ??= new()).Get((BitConverter.SingleToInt32Bits(percent), factor), (percent, factor), static p => p.factor
            ? "x" + (p.percent / 100f).ToString("G7", CultureInfo.CurrentCulture)
            : "+" + p.percent.ToString("G7", CultureInfo.CurrentCulture) + "%");

    /// <summary>A countdown: days and hours, hours and minutes, minutes and seconds, or seconds.</summary>
    public string CovertSeconds(int totalSeconds) => (_countdownTexts ??= new()).Get(totalSeconds, totalSeconds, static s => CountdownText(s));

    private static string CountdownText(int totalSeconds)
    {
        var c = CultureInfo.CurrentCulture;
        int d = totalSeconds / 86400;
        int rest = totalSeconds % 86400;
        int h = rest / 3600;
        int r = rest % 3600;
        int m = r / 60;
        int sec = r % 60;
        if (d >= 1) return d.ToString(c) + "D " + h.ToString(c) + "H";
        if (h >= 1) return h.ToString(c) + "H " + m.ToString(c) + "M";
        if (r < 60) return sec.ToString(c) + "s";
        return m.ToString(c) + "M " + sec.ToString(c) + "S";
    }

    /// <summary>The sentence of a research effect; only the effect changes it.</summary>
    public string GetDescriptionFromResearch(int Level_, PropTier PropTier_, DescriptionResearch DescriptionResearch_)
    {
        _ = Level_;
        _ = PropTier_;
        // An effect without a sentence has no bonus to read either.
        if ((uint)DescriptionResearch_ > (uint)DescriptionResearch.ReduceResearchCosts) return "";
        // Kept by the effect and its bonus, the two the sentence is made of.
        float added = DescriptionOf(DescriptionResearch_).ValueAdded;
        return (_researchTexts ??= new()).Get((DescriptionResearch_, BitConverter.SingleToInt32Bits(added)), (DescriptionResearch_, added),
            static p => ResearchSentence(p.DescriptionResearch_, p.added));
    }

    private static string ResearchSentence(DescriptionResearch DescriptionResearch_, float valueAdded)
    {
        var c = CultureInfo.CurrentCulture;
        if (DescriptionResearch_ == DescriptionResearch.MultiplyEggValue)
        {
            float factor = valueAdded / 100f + 1f;
            return factor.ToString("G7", c) + "x egg value";
        }
        string? prefix = DescriptionResearch_ switch
        {
            DescriptionResearch.IncreaseEggRate => "Increase egg laying rate by ",
            DescriptionResearch.IncreaseEggValue => "Increase egg value by ",
            DescriptionResearch.IncreaseCapacityBarn => "Increases all Barns capacity by ",
            DescriptionResearch.IncreaseCapacityVehicle => "Increases all Vehicles capacity by ",
            DescriptionResearch.IncreaseTimeFence => "Reduce all Gates time by ",
            DescriptionResearch.IncreaseTimeTrough => "Reduce all troughs time by ",
            DescriptionResearch.ReduceFencePrice => "Reduce gate upgrade costs by ",
            DescriptionResearch.ReduceTroughPrice => "Reduce trough upgrade costs by ",
            DescriptionResearch.ReduceBarnPrice => "Reduce barn upgrade costs by ",
            DescriptionResearch.ReduceTruckPrice => "Reduce vehicle upgrade costs by ",
            DescriptionResearch.ReduceResearchCosts => "Reduce research upgrade costs by ",
            _ => null,
        };
        if (prefix == null) return "";
        return prefix + valueAdded.ToString("G7", c) + "%";
    }

    private static string GroupedDigits(BigInteger value, CultureInfo culture) => NumberText.FormatExact(value, 0, "N0", culture);
}
