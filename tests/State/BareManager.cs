using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.State;

/// <summary>A manager on a bare engine, with only the tables a test gives it.</summary>
public sealed class BareManager : IDisposable
{
    public TestEngine Host { get; } = new();
    public GameManager Manager { get; }

    public BareManager()
    {
        Host.Engine.MakeCurrent();
        Manager = SceneObject.Create("GameManager").AddPart<GameManager>();
        Manager.EggValueText = SceneObject.Create("EggValueText").AddPart<TextLabel>();
        Manager.playerData = new PlayerData();
    }

    /// <summary>A curve that gives <paramref name="value"/> at every level.</summary>
    public static ProgressionCurve Constant(BigInteger value) => new()
    {
        LevelSpan = 1,
        PeakValueText = BigInt.Digits(value),
        CurveShape = new KeyedCurve(new CurveKey(0, 1)),
    };

    /// <summary>A curve through whole values at given levels (flat between and beyond them).</summary>
    public static ProgressionCurve Steps(params (float level, int value)[] keys) => new()
    {
        LevelSpan = 1,
        PeakValueText = "1",
        CurveShape = new KeyedCurve(keys.Select(k => new CurveKey(k.level, k.value)).ToArray()),
    };

    public ResearchDescriptionData Describe(DescriptionResearch effect, float valueAdded, int maxLevel = 10)
    {
        var d = new ResearchDescriptionData { Name = effect.ToString(), DescriptionResearch_ = effect, ValueAdded = valueAdded, MaxLevel = maxLevel };
        Manager.ListAllResearchDescription.Add(d);
        return d;
    }

    public ResearchData Research(string name, DescriptionResearch effect, PropTier tier, int level)
    {
        var item = new ResearchData { Name = name, DescriptionResearch_ = effect, Tier_ = tier };
        Manager.ListAllResearchItem.Add(item);
        Manager.DictionaryAllResearchLevel[name] = level;
        return item;
    }

    public void Price(PriceType kind, ProgressionCurve curve) =>
        Manager.DictionaryPriceAllTier[kind] = new StatsProgressionEdit { StatsProgression_ = curve };

    public void Time(TimeType kind, ProgressionCurve curve) =>
        Manager.DictionaryTime[kind] = new StatsProgressionEdit { StatsProgression_ = curve };

    public void Dispose() => Host.Dispose();
}

/// <summary>Runs a block under a culture and restores the thread's own afterwards.</summary>
public static class Cultures
{
    /// <summary>Point for decimals, comma between thousands.</summary>
    public static readonly CultureInfo Point = Make(".", ",");
    /// <summary>Comma for decimals, point between thousands.</summary>
    public static readonly CultureInfo Comma = Make(",", ".");

    private static CultureInfo Make(string dec, string group)
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = dec;
        c.NumberFormat.NumberGroupSeparator = group;
        return CultureInfo.ReadOnly(c);
    }

    public static T Under<T>(CultureInfo culture, Func<T> body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>A text written for <see cref="Point"/>, as <see cref="Comma"/> writes it.</summary>
    public static string Swap(string pointText) =>
        new(pointText.Select(ch => ch == '.' ? ',' : ch == ',' ? '.' : ch).ToArray());
}
