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
            {
                var cache = _suffixTexts ??= new SuffixTexts();
                if (!ReferenceEquals(cache.Format, format) || cache.Texts.Count >= SuffixTexts.MaxCount)
                {
                    cache.Texts.Clear();
                    cache.Format = format;
                    cache.GroupSizes = format.NumberGroupSizes;
                }
                long key = (digits * 2 + decimals) * 8 + suffix;
                if (!cache.Texts.TryGetValue(key, out var text))
                {
                    text = NumberText.FromRoundedDigits(digits, decimals, format, cache.GroupSizes, Suffixes[suffix]) ?? SuffixText(value);
                    cache.Texts.Add(key, text);
                }
                return text;
            }
        }
        return SuffixText(value);
    }

    private static readonly BigInteger SuffixCacheEnd = BigInteger.Pow(10, 18);

    // One a thread, as engines run side by side on their own threads.
    [ThreadStatic] private static SuffixTexts? _suffixTexts;

    private sealed class SuffixTexts
    {
        public const int MaxCount = 4096;
        public readonly Dictionary<long, string> Texts = new();
        public NumberFormatInfo? Format;
        public int[] GroupSizes = [];
    }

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
        if (r == 0f)
        {
            Engine.Log.Write("The float number is a whole number.");
            return NumberText.Format(number, "N0", CultureInfo.CurrentCulture) + "s";
        }
        Engine.Log.Write("The float number has a decimal part.");
        return NumberText.Format(number, "F1", CultureInfo.CurrentCulture) + "s";
    }

    /// <summary>A countdown: days and hours, hours and minutes, minutes and seconds, or seconds.</summary>
    public string CovertSeconds(int totalSeconds)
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
        var c = CultureInfo.CurrentCulture;
        if (DescriptionResearch_ == DescriptionResearch.MultiplyEggValue)
        {
            float factor = DescriptionOf(DescriptionResearch_).ValueAdded / 100f + 1f;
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
        return prefix + DescriptionOf(DescriptionResearch_).ValueAdded.ToString("G7", c) + "%";
    }

    private static string GroupedDigits(BigInteger value, CultureInfo culture) => NumberText.FormatExact(value, 0, "N0", culture);
}
