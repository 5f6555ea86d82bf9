/*
 * Tests the platform types that carry game data: shared variables, the ready queue, level curves,
 * an ordered dictionary, number conversions, random numbers, clocks and date texts. Most cases fix
 * an edge that a simpler implementation would get differently, such as rounding, overflow, order
 * or culture. RandomBetween and UtcClock are static and read the running engine, so their tests
 * create one first. Tests that switch the thread's culture restore it in a finally block, so that
 * later tests aren't affected.
 */
using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Tests.Engine;

public class SharedVariableTests
{
    /// <summary>
    /// Smallest concrete variable for the listener tests. Its saved form is the bare int, and
    /// restoring null or another type throws at the cast.
    /// </summary>
    private sealed class IntVariable : SharedVariable<int>
    {
        public override object GetSerializedData() => StoredValue;
        public override void SetSerializedData(object? data) => StoredValue = (int)data!;
    }

    [Fact]
    public void A_different_write_raises_once_inside_the_write_and_an_equal_write_raises_nothing()
    {
        var v = new BigintegerVariable();
        var seen = new List<BigInteger>();
        // The event passes the variable, not the new value, so a listener casts it and reads
        // Value, which is already updated.
        v.ValueEvent.Subscribe(s => seen.Add(((BigintegerVariable)s).Value));
        v.Value = 300;
        Assert.Equal(new BigInteger[] { 300 }, seen); // already there when the write returns
        v.Value = 300;
        // A separately parsed 300 is still equal: the comparison is by value.
        v.Value = BigInteger.Parse("300");
        Assert.Single(seen);
        // Only the current value counts, so returning to 300 after -1 raises again.
        v.Value = -1;
        v.Value = 300;
        Assert.Equal(new BigInteger[] { 300, -1, 300 }, seen);
    }

    [Fact]
    public void Listeners_run_last_subscribed_first_and_a_second_subscription_of_the_same_listener_has_no_effect()
    {
        var v = new IntVariable();
        var log = new List<string>();
        var host = new Listeners(log);
        v.ValueEvent.Subscribe(host.A);
        v.ValueEvent.Subscribe(host.B);
        v.ValueEvent.Subscribe(host.A); // a new delegate of the same method and target
        v.ValueEvent.Subscribe(host.C);
        Assert.Equal(3, v.ValueEvent.Count);
        v.Value = 1;
        Assert.Equal(new[] { "C", "B", "A" }, log);

        log.Clear();
        // Removing B twice is harmless. Subscribing it again makes it the newest, so the order
        // kept is A, C, B and the calls run B, C, A.
        v.ValueEvent.Unsubscribe(host.B);
        v.ValueEvent.Unsubscribe(host.B);
        v.ValueEvent.Subscribe(host.B);
        v.Value = 2;
        Assert.Equal(new[] { "B", "C", "A" }, log);
    }

    /// <summary>
    /// One host object gives the delegates the same target, which is what makes two delegates of A
    /// equal.
    /// </summary>
    private sealed class Listeners(List<string> log)
    {
        public void A(SharedVariable _) => log.Add("A");
        public void B(SharedVariable _) => log.Add("B");
        public void C(SharedVariable _) => log.Add("C");
    }

    [Fact]
    public void A_listener_that_unsubscribes_itself_inside_the_event_leaves_the_others_running()
    {
        var v = new IntVariable();
        var log = new List<int>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action<SharedVariable>? self = null;
        self = s => { log.Add(-v.Value); v.ValueEvent.Unsubscribe(self!); };
        v.ValueEvent.Subscribe(s => log.Add(v.Value));
        // Subscribed last, it runs first, so it removes itself while the other listener is still
        // waiting for its turn. Its entries are negated to tell them apart: -5 comes from this one
        // and 5 from the other.
        v.ValueEvent.Subscribe(self);
        v.Value = 5;
        Assert.Equal(new[] { -5, 5 }, log);
        v.Value = 6;
        Assert.Equal(new[] { -5, 5, 6 }, log);
    }

    [Fact]
    public void The_saved_form_of_a_big_integer_variable_is_a_record_with_a_value_and_restoring_it_raises_nothing()
    {
        var v = new BigintegerVariable { Name = "Money" };
        // Thirty digits are more than a 64-bit integer or a double can hold exactly, so a saved
        // form that narrows the number would fail.
        v.Value = BigInteger.Parse("123456789012345678901234567890");
        var saved = (BigintegerVariableRuntime)v.GetSerializedData();
        Assert.Equal(v.Value, saved.value);
        var w = new BigintegerVariable();
        int raised = 0;
        w.ValueEvent.Subscribe(_ => raised++);
        w.SetSerializedData(saved);
        Assert.Equal(v.Value, w.Value);
        Assert.Equal(0, raised);
    }
}

public class DataCatalogTests
{
    [Fact]
    public void Callbacks_wait_until_ready_and_run_in_order_then_later_ones_run_at_once()
    {
        using var t = new TestEngine();
        var d = t.Engine.Data;
        var log = new List<int>();
        d.CallWhenReady(() => log.Add(1));
        // A callback that throws is recorded as one engine error, and the callbacks queued after
        // it still run.
        d.CallWhenReady(() => throw new InvalidOperationException("bad callback"));
        d.CallWhenReady(() => log.Add(2));
        Assert.Empty(log);
        d.MarkReady();
        Assert.Equal(new[] { 1, 2 }, log);
        Assert.Equal(1, t.Engine.ErrorCount);
        d.CallWhenReady(() => log.Add(3));
        Assert.Equal(new[] { 1, 2, 3 }, log);
        // Marking ready a second time doesn't run the earlier callbacks again.
        d.MarkReady();
        Assert.Equal(3, log.Count);
    }
}

public class ProgressionCurveTests
{
    private static ProgressionCurve Curve(int span, KeyedCurve shape, string peak, CurveKind kind = CurveKind.DesignedCurve) =>
        new() { Kind = kind, LevelSpan = span, CurveShape = shape, PeakValueText = peak };

    /// <summary>
    /// Goes straight from (0, 0) to (1, 1), so the value of the shape equals t and the rows below
    /// can be worked out by hand.
    /// </summary>
    private static readonly KeyedCurve Line = KeyedCurve.Line(0, 0, 1, 1);

    /// <summary>
    /// With t = level / span, the shape's value is cut to whole thousandths, multiplied by the peak
    /// and divided by 1000 in integers, which keeps huge peaks exact. Level 3 of span 4 gives t =
    /// 0.75, then 750 thousandths, and 1000 * 750 / 1000 = 750. Both the cut and the division drop
    /// the fraction toward zero.
    /// </summary>
    public static TheoryData<string, int, int, string, string> Levels => new()
    {
        // shape, span, level, peak text, value
        { "line", 4, 0, "1000", "0" },        // t = 0
        { "line", 4, 2, "1000", "500" },      // t = 0.5
        { "line", 4, 3, "1000", "750" },
        { "line", 4, 4, "1000", "1000" },     // t = 1: the peak
        { "line", 4, 9, "1000", "1000" },     // past the last key the curve holds
        { "line", 4, 2, "999", "499" },       // 999 * 500 / 1000, truncated
        { "line", 4, 2, "123456789012345678901234567890", "61728394506172839450617283945" },
        { "line", 4, 2, "", "0" },
        { "line", 4, 2, "-1001", "-500" },    // division truncates toward zero
        { "0.0015", 1, 5, "1000", "1" },      // 1.5 truncated to 1
        { "-0.0015", 1, 5, "1000", "-1" },
        { "0.57", 1, 5, "1000", "570" },      // 0.57f * 1000f is 570 in single precision (569.99999 in double)
        { "step", 3, 1, "1000", "0" },        // single-precision t = 0.33333331 is the first key, not the second
    };

    /// <summary>
    /// Any other name is read as a number and becomes a curve with a single key, which has that
    /// value at every t. The two keys of "step" are neighbouring floats, so a t that is one float
    /// too high gives the full peak where 0 is expected.
    /// </summary>
    private static KeyedCurve Shape(string name) => name switch
    {
        "line" => Line,
        // keys at the single-precision and the double-precision t of level 1 of span 3
        "step" => new KeyedCurve(new CurveKey(0.3333333134651184f, 0), new CurveKey(0.3333333432674408f, 1)),
        _ => new KeyedCurve(new CurveKey(0, float.Parse(name, CultureInfo.InvariantCulture))),
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_designed_curve_gives_the_peak_times_the_shape_at_t_in_thousandths(string shape, int span, int level, string peak, string expected)
    {
        Assert.Equal(BigInteger.Parse(expected, CultureInfo.InvariantCulture), Curve(span, Shape(shape), peak).ValueForLevel(level));
    }

    [Theory]
    [InlineData(CurveKind.Constant)]
    [InlineData(CurveKind.Linear)]
    public void Other_kinds_give_zero(CurveKind kind)
    {
        // Level 4 of span 4 is the peak and would give 1000 for a designed curve, so the zero can
        // only come from the kind.
        Assert.Equal(BigInteger.Zero, Curve(4, Line, "1000", kind).ValueForLevel(4));
    }

    [Fact]
    public void Keyed_curves_hold_their_end_values_and_follow_their_slopes_between_keys()
    {
        // The keys are given in reverse, so the curve has to order them by time before it
        // evaluates.
        var c = new KeyedCurve(new CurveKey(1, 10), new CurveKey(0, 0, 0, 0));
        Assert.Equal(0, c.Evaluate(-5));
        Assert.Equal(10, c.Evaluate(7));
        Assert.Equal(5, c.Evaluate(0.5f), 5);      // flat ends: smooth step through the middle
        // Smooth step at 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625, and the rise of 10 makes it
        // 1.5625.
        Assert.Equal(1.5625f, c.Evaluate(0.25f) , 4);
        Assert.Equal(0, new KeyedCurve().Evaluate(3));
    }
}

public class EditorDictionaryTests
{
    [Fact]
    public void Enumerates_in_insertion_order_whatever_the_keys_and_an_overwrite_keeps_the_place()
    {
        var d = new EditorDictionary<IDProp, int>();
        // The keys go in as 3, 0, 15, 1, so an implementation that sorted them would fail.
        foreach (var k in new[] { IDProp.D, IDProp.A, IDProp.P, IDProp.B }) d[k] = (int)k;
        d[IDProp.A] = 100;
        Assert.Equal(new[] { IDProp.D, IDProp.A, IDProp.P, IDProp.B }, d.Select(kv => kv.Key));
        Assert.Equal(new[] { 3, 100, 15, 1 }, d.Values);
        // Unlike an overwrite, removing a key gives up its place: D comes back at the end.
        d.Remove(IDProp.D);
        d.Add(IDProp.D, 3);
        Assert.Equal(new[] { IDProp.A, IDProp.P, IDProp.B, IDProp.D }, d.Keys);
        // Add refuses a key that is already there, while the indexer replaces its value.
        Assert.Throws<ArgumentException>(() => d.Add(IDProp.A, 1));
        // The values by place follow every overwrite, removal and addition.
        Assert.Equal(d.OrderedKeys.Select(k => d[k]), Enumerable.Range(0, d.Count).Select(d.ValueAt));
        // Places start again from 0 after Clear, so C is found there and not behind the old
        // entries.
        d.Clear();
        d[IDProp.C] = 7;
        Assert.Equal(7, d.ValueAt(0));

        // This order is neither ordinal (AA, a, zb) nor alphabetical, so it can only come from
        // insertion.
        var text = new EditorDictionary<string, int> { ["zb"] = 1, ["AA"] = 2, ["a"] = 3 };
        Assert.Equal(new[] { "zb", "AA", "a" }, text.OrderedKeys);
    }

    [Fact]
    public void Changing_it_while_enumerating_ends_with_an_error()
    {
        var d = new EditorDictionary<int, int> { [1] = 1, [2] = 2 };
        // Writing key 11 through the indexer adds an entry during the loop, and the enumeration
        // must throw instead of carrying on with changed contents.
        Assert.Throws<InvalidOperationException>(() => { foreach (var kv in d) d[kv.Key + 10] = 0; });
    }
}

public class NumberConversionTests
{
    /// <summary>
    /// Finite values beyond the range stop at the nearer end, but both infinities give int.MinValue
    /// and NaN gives 0. Positive infinity therefore can't share the path of 3e9, which gives
    /// int.MaxValue, and has to be told apart from large finite values.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(2147483648f, int.MaxValue)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(3.4e38f, int.MaxValue)]
    [InlineData(2147483520f, 2147483520)]       // the largest float below 2^31
    [InlineData(-2147483648f, int.MinValue)]
    [InlineData(-2147483904f, int.MinValue)]    // the next float below -2^31
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(1.9f, 1)]
    [InlineData(-1.9f, -1)]
    [InlineData(-0.5f, 0)]
    [InlineData(16777217f, 16777216)]           // a float has 24 bits
    public void A_float_becomes_a_32_bit_integer_by_truncation_with_the_fixed_out_of_range_results(float value, int expected)
    {
        Assert.Equal(expected, Numbers.TruncateToInt32(value));
    }

    /// <summary>
    /// The fraction goes before the range matters: 2147483647.9 truncates to int.MaxValue and
    /// -2147483648.9 to int.MinValue, while the whole numbers one step further out are held at the
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, int.MinValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(2147483647.9, int.MaxValue)]
    [InlineData(2147483648.0, int.MaxValue)]
    [InlineData(-2147483648.9, int.MinValue)]
    [InlineData(-2147483649.0, int.MinValue)]
    [InlineData(-7.99, -7)]
    public void A_double_follows_the_same_rule(double value, int expected)
    {
        Assert.Equal(expected, Numbers.TruncateToInt32(value));
    }

    [Theory]
    [InlineData("2147483647", 2147483647)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("0", 0)]
    public void A_big_integer_in_range_becomes_a_32_bit_integer(string text, int expected)
    {
        Assert.Equal(expected, BigInt.ToInt32(BigInteger.Parse(text, CultureInfo.InvariantCulture)));
        Assert.Equal(BigInteger.Parse(text, CultureInfo.InvariantCulture), BigInt.FromInt(expected));
    }

    /// <summary>
    /// Big integers don't stop at the ends as floats do: one past either end already throws.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    public void A_big_integer_out_of_range_ends_the_operation_with_an_error(string text)
    {
        Assert.Throws<OverflowException>(() => BigInt.ToInt32(BigInteger.Parse(text, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_big_integer_becomes_a_float_through_double_precision()
    {
        // 2^54 + 2^30 + 1 rounds straight to 2^54 + 2^31, but through a double (to 2^54 + 2^30, a tie) to 2^54.
        var x = BigInteger.Pow(2, 54) + BigInteger.Pow(2, 30) + 1;
        Assert.Equal(18014398509481984f, BigInt.ToFloat(x));
        Assert.Equal(1e30f, BigInt.ToFloat(BigInteger.Parse("1000000000000000000000000000000", CultureInfo.InvariantCulture)));
        // 10^400 is too large even for a double, and the result is infinity, not an exception.
        Assert.Equal(float.PositiveInfinity, BigInt.ToFloat(BigInteger.Pow(10, 400)));
    }

    /// <summary>
    /// 1e20 lies beyond the 64-bit range, so the conversion can't pass through a long.
    /// </summary>
    [Theory]
    [InlineData(2.9, "2")]
    [InlineData(-2.9, "-2")]
    [InlineData(-0.1, "0")]
    [InlineData(1e20, "100000000000000000000")]
    public void A_double_becomes_a_big_integer_by_truncation_toward_zero(double value, string expected)
    {
        Assert.Equal(BigInteger.Parse(expected, CultureInfo.InvariantCulture), BigInt.FromDouble(value));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_double_without_a_value_is_an_error(double value)
    {
        // There is no big integer for these values, so the call throws, where TruncateToInt32
        // returns a fixed number.
        Assert.Throws<OverflowException>(() => BigInt.FromDouble(value));
    }

    [Fact]
    public void Big_integer_digits_and_parsing_ignore_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal("-1234567", BigInt.Digits(-1234567));
            Assert.Equal(new BigInteger(-1234567), BigInt.Parse(" -1234567 "));
            Assert.Equal(BigInteger.Zero, BigInt.Parse(""));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}

public class RandomAndClockTests
{
    [Fact]
    public void RandomBetween_draws_from_the_running_engines_seeded_generator()
    {
        // Each draw has its own engine, disposed before the next one starts, so equal lists can
        // come only from equal seeds. The first 20 entries are floats and the last 20 are ints
        // stored as floats, which the Take and Skip below rely on.
        List<float> Draw(int seed)
        {
            using var t = new GameEngine(seed: seed);
            var list = new List<float>();
            for (int i = 0; i < 20; i++) list.Add(RandomBetween.Floats(-1, 1));
            for (int i = 0; i < 20; i++) list.Add(RandomBetween.Ints(0, 3));
            return list;
        }
        var a = Draw(5);
        Assert.Equal(a, Draw(5));
        Assert.NotEqual(a, Draw(6));
        Assert.All(a.Take(20), f => Assert.InRange(f, -1f, 1f));
        // The upper bound of Ints is exclusive: a range of 0 to 3 yields 0, 1 or 2.
        Assert.All(a.Skip(20), i => Assert.InRange(i, 0f, 2f));

        using var e = new GameEngine(seed: 1);
        Assert.Equal(4, RandomBetween.Ints(4, 4));
        // An empty or reversed integer range returns its first argument, while a reversed float
        // range still yields a value between the two bounds.
        Assert.Equal(4, RandomBetween.Ints(4, 2));
        Assert.InRange(RandomBetween.Floats(3, 2), 2f, 3f);
    }

    [Fact]
    public void The_virtual_clock_advances_with_scaled_game_time_and_can_skip_ahead()
    {
        var start = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        using var t = new TestEngine();
        Assert.True(t.Engine.Clock.IsVirtual);
        Assert.Equal(start, UtcClock.Now);
        Assert.Equal(DateTimeKind.Utc, UtcClock.Now.Kind);
        t.Engine.Run(60, 1f / 60f);
        Assert.Equal(60.0, (UtcClock.Now - start).TotalSeconds, 3);
        // Ten seconds at scale 4 move the clock by 40, from 60 to 100, and the skip of five
        // minutes adds 300 to make 400. The comparisons round to three decimals because the time
        // is a sum of many float steps.
        t.Engine.Time.TimeScale = 4;
        t.Engine.Run(10, 1f / 60f);
        Assert.Equal(100.0, (UtcClock.Now - start).TotalSeconds, 3);
        t.Engine.Clock.Skip(TimeSpan.FromMinutes(5));
        Assert.Equal(400.0, (UtcClock.Now - start).TotalSeconds, 3);
    }

    [Fact]
    public void The_real_clock_reads_utc_now_and_cannot_be_moved()
    {
        var real = EngineClock.Real();
        Assert.False(real.IsVirtual);
        // Two separate readings of the system time differ slightly, hence the tolerance of five
        // seconds.
        Assert.InRange((real.Now - DateTime.UtcNow).Duration().TotalSeconds, 0, 5);
        Assert.Throws<InvalidOperationException>(() => real.Skip(TimeSpan.FromSeconds(1)));
    }

    /// <summary>
    /// Thai, Saudi and Persian cultures use other calendars by default, so formatting with the
    /// current culture would print a different year.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("de-DE")]
    public void Date_texts_are_whole_utc_seconds_in_one_form_whatever_the_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            var time = new DateTime(2026, 3, 1, 12, 34, 56, 789, DateTimeKind.Utc);
            var text = DateText.From(time);
            Assert.Equal("2026-03-01 12:34:56", text);
            var back = DateText.Parse(text);
            Assert.Equal(DateTimeKind.Utc, back.Kind);
            // Milliseconds are cut off, not rounded: 56.789 seconds are written as 56, and parsing
            // returns exactly that second.
            Assert.Equal(time.AddMilliseconds(-789), back);
            Assert.Equal(text, DateText.From(back.AddSeconds(60).AddSeconds(-60)));
            // A time of unspecified kind is taken as UTC already, while a local time is converted
            // first, so both give the same text.
            Assert.Equal("2026-03-01 12:34:56", DateText.From(DateTime.SpecifyKind(time, DateTimeKind.Unspecified)));
            Assert.Equal(text, DateText.From(time.ToLocalTime()));
        }
        finally { CultureInfo.CurrentCulture = before; CultureInfo.CurrentUICulture = before; }
    }

    /// <summary>
    /// The other forms include a T between date and time, the day first, and missing seconds.
    /// TryParse reports them with false and a default time, and Parse throws FormatException, for
    /// null as well.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2026-03-01T12:34:56")]
    [InlineData("01/03/2026 12:34:56")]
    [InlineData("2026-03-01 12:34")]
    public void Texts_in_another_form_do_not_parse(string? text)
    {
        Assert.False(DateText.TryParse(text, out var t));
        Assert.Equal(default, t);
        Assert.Throws<FormatException>(() => DateText.Parse(text));
    }
}
