using System.Globalization;

namespace EggFarm.Platform;

/// <summary>Conversions between big integers, floats and 32-bit integers, alike everywhere in the game.</summary>
public static class BigInt
{
    public static BigInteger FromInt(int value) => value;

    /// <summary>Ends the operation with an error outside the 32-bit range.</summary>
    public static int ToInt32(BigInteger value)
    {
        if (value > int.MaxValue || value < int.MinValue)
            throw new OverflowException($"{value} does not fit in a 32-bit integer.");
        return (int)value;
    }

    /// <summary>Through double precision.</summary>
    public static float ToFloat(BigInteger value) => (float)(double)value;

    public static double ToDouble(BigInteger value) => (double)value;

    /// <summary>Truncation toward zero; NaN and infinities end the operation with an error.</summary>
    public static BigInteger FromDouble(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) throw new OverflowException("Not a finite number.");
        return new BigInteger(Math.Truncate(value));
    }

    public static BigInteger Parse(string text) =>
        string.IsNullOrWhiteSpace(text) ? BigInteger.Zero : BigInteger.Parse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Plain decimal digits, whatever the culture.</summary>
    public static string Digits(BigInteger value) => value.ToString(CultureInfo.InvariantCulture);
}

public static class Numbers
{
    /// <summary>
    /// Float to 32-bit integer: truncation toward zero; finite values at or above 2^31 give
    /// int.MaxValue, below -2^31 give int.MinValue; both infinities give int.MinValue; NaN gives 0.
    /// </summary>
    public static int TruncateToInt32(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (float.IsInfinity(value)) return int.MinValue;
        if (value >= 2147483648f) return int.MaxValue;
        if (value < -2147483648f) return int.MinValue;
        return (int)value;
    }

    public static int TruncateToInt32(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (double.IsInfinity(value)) return int.MinValue;
        if (value >= 2147483648d) return int.MaxValue;
        if (value < -2147483648d) return int.MinValue;
        return (int)value;
    }
}
