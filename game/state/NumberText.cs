using System.Globalization;

namespace EggFarm.Game;

/// <summary>
/// Number texts as the game shows them: a float is first rounded to 7 significant digits, and the
/// format's own rounding to its decimals is then applied to those digits, halves away from zero.
/// So 1.05f, stored as 1.0499999..., shows as 1.1 in one decimal. Formats: "N0" (grouped whole
/// number), "N1" (grouped, one decimal), "0.0" and "F1" (one decimal, no groups). Separators and signs come from the culture.
/// </summary>
public static class NumberText
{
    public static string Format(float value, string format, CultureInfo culture)
    {
        if (!float.IsFinite(value)) return value.ToString(format, culture);
        return FromScientific(value.ToString("E6", CultureInfo.InvariantCulture), format, culture);
    }

    public static string Format(double value, string format, CultureInfo culture)
    {
        if (!double.IsFinite(value)) return value.ToString(format, culture);
        return FromScientific(value.ToString("E6", CultureInfo.InvariantCulture), format, culture);
    }

    private static string FromScientific(string text, string format, CultureInfo culture)
    {
        int e = text.IndexOf('E');
        var digits = BigInteger.Parse(text[..e].Replace(".", "", StringComparison.Ordinal), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int exponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return FormatExact(digits, exponent - 6, format, culture);
    }

    /// <summary>
    /// The digits a float's text shows with <paramref name="decimals"/> decimals (0 or 1), decimals
    /// included and signed, rounded as <see cref="Format(float, string, CultureInfo)"/> rounds them,
    /// without making a text; false where they would not fit in 18 digits.
    /// </summary>
    internal static bool TryRoundedDigits(float value, int decimals, out long digits)
    {
        digits = 0;
        Span<char> text = stackalloc char[32];
        if (!float.IsFinite(value) || !value.TryFormat(text, out int length, "E6", CultureInfo.InvariantCulture)) return false;
        text = text[..length];
        int e = text.IndexOf('E');
        if (e < 0 || !int.TryParse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int exponent)) return false;
        long magnitude = 0;
        bool negative = false;
        foreach (char ch in text[..e])
        {
            if (ch == '-') negative = true;
            else if (ch != '.') magnitude = magnitude * 10 + (ch - '0');
        }
        int shift = exponent - 6 + decimals;
        if (shift > 11 || shift < -18) return false;
        if (shift >= 0) digits = magnitude * Powers10[shift];
        else
        {
            long divisor = Powers10[-shift];
            digits = Math.DivRem(magnitude, divisor, out long remainder);
            if (remainder * 2 >= divisor) digits++;
        }
        if (negative) digits = -digits;
        return true;
    }

    /// <summary>
    /// The text <see cref="FormatExact"/> makes of digits from <see cref="TryRoundedDigits"/> (not
    /// negative) in "N0" for 0 decimals or "0.0" for 1, followed by <paramref name="suffix"/>,
    /// written straight into one buffer; <paramref name="groupSizes"/> are the format's own. Null when it would
    /// not fit the buffer.
    /// </summary>
    internal static string? FromRoundedDigits(long digits, int decimals, NumberFormatInfo nf, int[] groupSizes, string suffix)
    {
        if (digits < 0 || decimals is not (0 or 1)) return null;
        long whole = decimals == 0 ? digits : Math.DivRem(digits, 10, out long fraction);
        Span<char> wholeDigits = stackalloc char[20];
        if (!whole.TryFormat(wholeDigits, out int length, default, CultureInfo.InvariantCulture)) return null;
        wholeDigits = wholeDigits[..length];

        Span<char> text = stackalloc char[128];
        int at = 0;
        bool Put(ReadOnlySpan<char> part, Span<char> into)
        {
            if (at + part.Length > into.Length) return false;
            part.CopyTo(into[at..]);
            at += part.Length;
            return true;
        }

        if (decimals == 1)
        {
            if (!Put(wholeDigits, text) || !Put(nf.NumberDecimalSeparator, text) || !Put([(char)('0' + digits % 10)], text)) return null;
        }
        else if (groupSizes.Length == 0 || groupSizes[0] <= 0)
        {
            if (!Put(wholeDigits, text)) return null;
        }
        else
        {
            // The groups' starts from the right, as Group cuts them, then written from the left.
            Span<int> starts = stackalloc int[wholeDigits.Length + 1];
            int groups = 0, end = wholeDigits.Length, sizeIndex = 0;
            while (end > 0)
            {
                int size = groupSizes[Math.Min(sizeIndex, groupSizes.Length - 1)];
                int start = size <= 0 ? 0 : Math.Max(0, end - size);
                starts[groups++] = start;
                end = start;
                sizeIndex++;
            }
            int from = 0;
            for (int g = groups - 1; g >= 0; g--)
            {
                int to = g == 0 ? wholeDigits.Length : starts[g - 1];
                if (g < groups - 1 && !Put(nf.NumberGroupSeparator, text)) return null;
                if (!Put(wholeDigits[from..to], text)) return null;
                from = to;
            }
        }
        if (!Put(suffix, text)) return null;
        return new string(text[..at]);
    }

    private static readonly long[] Powers10 = MakePowers10();

    private static long[] MakePowers10()
    {
        var p = new long[19];
        p[0] = 1;
        for (int i = 1; i < p.Length; i++) p[i] = p[i - 1] * 10;
        return p;
    }

    /// <summary>The exact value <paramref name="mantissa"/> × 10^<paramref name="exponent"/> in a format.</summary>
    public static string FormatExact(BigInteger mantissa, int exponent, string format, CultureInfo culture)
    {
        var nf = culture.NumberFormat;
        int decimals = format switch
        {
            "N0" => 0,
            "N1" or "0.0" or "F1" => 1,
            _ => throw new ArgumentException($"Unsupported number format '{format}'.", nameof(format)),
        };

        bool negative = mantissa.Sign < 0;
        var magnitude = BigInteger.Abs(mantissa);
        int shift = exponent + decimals;
        BigInteger scaled;
        if (shift >= 0)
        {
            scaled = magnitude * BigInteger.Pow(10, shift);
        }
        else
        {
            var divisor = BigInteger.Pow(10, -shift);
            scaled = BigInteger.DivRem(magnitude, divisor, out var remainder);
            if (remainder * 2 >= divisor) scaled += 1;
        }
        if (scaled.IsZero) negative = false;

        var unit = BigInteger.Pow(10, decimals);
        var whole = BigInteger.DivRem(scaled, unit, out var fraction);
        string wholeText = whole.ToString(CultureInfo.InvariantCulture);
        string number;
        if (format == "N0")
        {
            number = Group(wholeText, nf);
            return negative ? NegativeN(number, nf) : number;
        }
        string fractionText = fraction.ToString(CultureInfo.InvariantCulture).PadLeft(decimals, '0');
        if (format == "N1")
        {
            number = Group(wholeText, nf) + nf.NumberDecimalSeparator + fractionText;
            return negative ? NegativeN(number, nf) : number;
        }
        number = wholeText + nf.NumberDecimalSeparator + fractionText;
        return negative ? nf.NegativeSign + number : number;
    }

    private static string Group(string digits, NumberFormatInfo nf)
    {
        var sizes = nf.NumberGroupSizes;
        if (sizes.Length == 0 || sizes[0] <= 0) return digits;
        var parts = new List<string>();
        int end = digits.Length;
        int sizeIndex = 0;
        while (end > 0)
        {
            int size = sizes[Math.Min(sizeIndex, sizes.Length - 1)];
            if (size <= 0)
            {
                parts.Add(digits[..end]);
                break;
            }
            int start = Math.Max(0, end - size);
            parts.Add(digits[start..end]);
            end = start;
            sizeIndex++;
        }
        parts.Reverse();
        return string.Join(nf.NumberGroupSeparator, parts);
    }

    private static string NegativeN(string number, NumberFormatInfo nf) => nf.NumberNegativePattern switch
    {
        0 => "(" + number + ")",
        2 => nf.NegativeSign + " " + number,
        3 => number + nf.NegativeSign,
        4 => number + " " + nf.NegativeSign,
        _ => nf.NegativeSign + number,
    };
}
