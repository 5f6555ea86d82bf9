namespace EggFarm.Platform;

/// <summary>One key of a <see cref="KeyedCurve"/>: time, value and the slopes on either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InSlope = 0, float OutSlope = 0);

/// <summary>
/// A curve through keys with cubic Hermite segments (the editor's animation curve). Outside the
/// first and last key it holds their values.
/// </summary>
public sealed class KeyedCurve
{
    private readonly CurveKey[] _keys;
    public IReadOnlyList<CurveKey> Keys => _keys;

    public KeyedCurve(params CurveKey[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyedCurve Line(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new KeyedCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 0;
        if (_keys.Length == 1 || t <= _keys[0].Time) return _keys[0].Value;
        var last = _keys[^1];
        if (t >= last.Time) return last.Value;
        int i = 1;
        while (_keys[i].Time < t) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutSlope + h01 * b.Value + h11 * dt * b.InSlope;
    }
}

public enum CurveKind { DesignedCurve, Constant, Linear }

/// <summary>
/// A designer progression curve. Only <see cref="CurveKind.DesignedCurve"/> yields values:
/// t = 1/LevelSpan * (level - LevelSpan) + 1 in single precision, the shape's value at t times
/// 1000 is truncated to an integer m, and the result is PeakValueText * m / 1000, truncating.
/// </summary>
public sealed class ProgressionCurve : DataAsset
{
    private CurveKind _kind = CurveKind.DesignedCurve;
    private int _levelSpan = 1;
    private KeyedCurve _shape = KeyedCurve.Line(0, 0, 1, 1);
    private string _peakValueText = "";

    public CurveKind Kind { get => _kind; set { _kind = value; _values.Clear(); } }
    public int LevelSpan { get => _levelSpan; set { _levelSpan = value; _values.Clear(); } }
    public KeyedCurve CurveShape { get => _shape; set { _shape = value; _values.Clear(); } }
    /// <summary>The value at t = 1 as decimal text; empty counts as 0.</summary>
    public string PeakValueText { get => _peakValueText; set { _peakValueText = value; _values.Clear(); } }

    // Values by level, kept while the curve stays the same: prices and payouts are read at every
    // payout, and a big peak makes each working out allocate.
    private readonly Dictionary<int, BigInteger> _values = new();
    private const int MaxKeptValues = 4096;

    public BigInteger ValueForLevel(int level)
    {
        if (_values.TryGetValue(level, out var kept)) return kept;
        var value = WorkOut(level);
        if (_values.Count >= MaxKeptValues) _values.Clear();
        _values.Add(level, value);
        return value;
    }

    private BigInteger WorkOut(int level)
    {
        if (Kind != CurveKind.DesignedCurve) return BigInteger.Zero;
        float inv = 1f / LevelSpan;
        // In single precision: a level near int.MinValue must not wrap around.
        float diff = (float)level - LevelSpan;
        float t = inv * diff + 1f;
        float shaped = CurveShape.Evaluate(t);
        int m = Numbers.TruncateToInt32(shaped * 1000f);
        return BigInteger.Divide(Peak() * m, 1000);
    }

    // The parsed peak, kept while the text stays the same: curves are read every frame.
    private string? _peakText;
    private BigInteger _peak;

    private BigInteger Peak()
    {
        var text = PeakValueText;
        if (!ReferenceEquals(text, _peakText))
        {
            _peak = BigInt.Parse(text);
            _peakText = text;
        }
        return _peak;
    }
}
