using System.Globalization;

namespace EggFarm.Platform;

/// <summary>The one seeded random generator of an engine.</summary>
public sealed class EngineRandom
{
    private Random _rng;
    public EngineRandom(int seed) => _rng = new Random(seed);
    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>A float between min and max, both ends included.</summary>
    public float Between(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (float)_rng.NextDouble() * (max - min);
    }

    /// <summary>An int from min up to, not including, max (min when max is not above it).</summary>
    public int Between(int min, int max) => max <= min ? min : _rng.Next(min, max);
}

/// <summary><c>RandomBetween</c> of the running engine.</summary>
public static class RandomBetween
{
    public static float Floats(float min, float max) => GameEngine.Current.Random.Between(min, max);
    public static int Ints(int min, int max) => GameEngine.Current.Random.Between(min, max);
}

/// <summary>The engine's clock: real UTC in the window, a virtual clock that advances with game time elsewhere.</summary>
public sealed class EngineClock
{
    private DateTime _virtualNow;
    public bool IsVirtual { get; }

    private EngineClock(bool isVirtual, DateTime start)
    {
        IsVirtual = isVirtual;
        _virtualNow = start;
    }

    public static EngineClock Real() => new(false, default);
    public static EngineClock Virtual(DateTime startUtc) => new(true, DateTime.SpecifyKind(startUtc, DateTimeKind.Utc));

    public DateTime Now => IsVirtual ? _virtualNow : DateTime.UtcNow;

    internal void Advance(float seconds)
    {
        if (IsVirtual) _virtualNow = _virtualNow.AddTicks((long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond));
    }

    /// <summary>Moves a virtual clock on without running frames (an application that was suspended).</summary>
    public void Skip(TimeSpan span)
    {
        if (!IsVirtual) throw new InvalidOperationException("Only a virtual clock can be moved.");
        _virtualNow += span;
    }
}

/// <summary>UTC now through the running engine's clock.</summary>
public static class UtcClock
{
    public static DateTime Now => GameEngine.Current.Clock.Now;
}

/// <summary>The culture-independent date-time text form: whole seconds, UTC, "yyyy-MM-dd HH:mm:ss".</summary>
public static class DateText
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    /// <summary>A time without a kind is taken as UTC, so the text never depends on the machine's time zone.</summary>
    public static string From(DateTime utc)
    {
        var u = utc.Kind switch
        {
            DateTimeKind.Local => utc.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(utc, DateTimeKind.Utc),
            _ => utc,
        };
        return u.ToString(Format, CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string? text, out DateTime utc)
    {
        var ok = DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
        if (!ok) utc = default;
        return ok;
    }

    /// <summary>Parses or ends the operation with an error.</summary>
    public static DateTime Parse(string? text) =>
        TryParse(text, out var t) ? t : throw new FormatException($"Not a date-time text: '{text}'.");
}

/// <summary>The engine's debug log. The game switches it off; errors caught by the engine are kept apart from it.</summary>
public sealed class EngineLog
{
    private readonly List<string> _lines = new();
    public bool Enabled { get; set; } = true;
    /// <summary>Where enabled lines go besides memory; null keeps them in memory only.</summary>
    public TextWriter? Output { get; set; }
    public IReadOnlyList<string> Lines => _lines;

    public void Write(string text)
    {
        if (!Enabled) return;
        if (_lines.Count > 1000) _lines.RemoveAt(0);
        _lines.Add(text);
        Output?.WriteLine(text);
    }

    public void Error(string text) => Write("error: " + text);
}

/// <summary>The data library: runs ready callbacks once its runtime data is ready.</summary>
public sealed class DataCatalog
{
    private readonly List<Action> _waiting = new();
    public bool IsReady { get; private set; }

    /// <summary>Runs the callback at once when ready, otherwise when <see cref="MarkReady"/> is called.</summary>
    public void CallWhenReady(Action callback)
    {
        if (IsReady) callback();
        else _waiting.Add(callback);
    }

    public void MarkReady()
    {
        if (IsReady) return;
        IsReady = true;
        var list = _waiting.ToArray();
        _waiting.Clear();
        foreach (var c in list) GameEngine.Current.Guard("DataCatalog ready callback", c);
    }
}

/// <summary>A designer data asset; its name is its identity in saved games.</summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";
    public override string ToString() => Name;
}

public enum SdkLevelKind { Regular = 0, Bonus = 1 }

/// <summary>
/// A local stand-in for the publisher's ads and analytics layer: it records the calls and, with
/// diagnostics on, prints them. Nothing goes over a network.
/// </summary>
public sealed class PublisherSdk
{
    private readonly GameEngine _engine;
    private readonly List<Action> _readyListeners = new();
    private readonly List<string> _calls = new();
    public bool IsReady { get; private set; }
    public IReadOnlyList<string> Calls => _calls;

    internal PublisherSdk(GameEngine engine) => _engine = engine;

    private void Record(string call)
    {
        _calls.Add(call);
        if (_engine.Diagnostics) Console.Error.WriteLine("[publisher] " + call);
    }

    public void WhenReady(Action listener)
    {
        Record("WhenReady");
        _readyListeners.Add(listener);
        if (IsReady) _engine.Guard("publisher ready", listener);
    }

    /// <summary>Starts the layer; it is ready at once and tells its listeners.</summary>
    public void Initialize(string? settings = null)
    {
        Record(settings == null ? "Initialize" : "Initialize " + settings);
        if (IsReady) return;
        IsReady = true;
        foreach (var l in _readyListeners.ToArray()) _engine.Guard("publisher ready", l);
    }

    public void ReportLevelStarted(SdkLevelKind kind, int level, IDictionary<string, object>? custom = null, string text = "")
    {
        Record($"ReportLevelStarted kind={(int)kind} level={level} custom={(custom == null ? "none" : custom.Count.ToString(CultureInfo.InvariantCulture))} text='{text}'");
    }
}

/// <summary>Listeners bound in the scene's editor data.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = new();
    // The bound operations as an invocation sees them, made again only after a change of the list:
    // operations bound or unbound by an invocation under way take effect from the next one.
    private Action[]? _snapshot;

    // Made when the list changes rather than at the next invocation, so that frames that only
    // invoke never allocate.
    public void AddListener(Action a)
    {
        _listeners.Add(a);
        _snapshot = MakeSnapshot();
    }

    public void RemoveListener(Action a)
    {
        if (_listeners.Remove(a)) _snapshot = MakeSnapshot();
    }

    private Action[]? MakeSnapshot() => _listeners.Count > 1 ? _listeners.ToArray() : null;

    public int ListenerCount => _listeners.Count;

    private Action[] Snapshot => _snapshot ??= _listeners.ToArray();

    public void Invoke()
    {
        switch (_listeners.Count)
        {
            case 0: return;
            case 1: _listeners[0](); return;
            default:
                foreach (var l in Snapshot) l();
                return;
        }
    }

    /// <summary>
    /// Runs every bound operation, each inside the engine's error boundary: an operation that fails
    /// is kept as an engine error and the ones bound after it still run.
    /// </summary>
    public void Invoke(GameEngine engine, string where)
    {
        switch (_listeners.Count)
        {
            case 0: return;
            case 1: Run(engine, where, _listeners[0]); return;
            default:
                foreach (var l in Snapshot) Run(engine, where, l);
                return;
        }
    }

    private static void Run(GameEngine engine, string where, Action listener)
    {
        try { listener(); }
        catch (Exception ex) { engine.ReportError(where, ex); }
    }

    /// <summary>
    /// The bindings of a cloned object: a listener bound to an operation of a part inside the copied
    /// tree is bound to the same operation of its copy; other listeners are kept as they are.
    /// </summary>
    public SceneEvent CopyFor(CloneMap map)
    {
        var copy = new SceneEvent();
        foreach (var l in _listeners)
        {
            if (l.Target is Part p && map.Remap(p) is Part mapped && !ReferenceEquals(mapped, p))
                copy._listeners.Add((Action)Delegate.CreateDelegate(typeof(Action), mapped, l.Method));
            else copy._listeners.Add(l);
        }
        copy._snapshot = copy.MakeSnapshot();
        return copy;
    }
}

/// <summary>A 2D box: centre and half extents.</summary>
public readonly record struct Box2D(Vector2 Center, Vector2 HalfExtents)
{
    public bool Contains(Vector2 p) => Math.Abs(p.X - Center.X) <= HalfExtents.X && Math.Abs(p.Y - Center.Y) <= HalfExtents.Y;
}

/// <summary>A 2D box area on an object.</summary>
public sealed class Area2D : Part
{
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public Box2D Bounds
    {
        get
        {
            var p = Placement.Position;
            var s = Placement.Scale;
            return new Box2D(new Vector2(p.X, p.Y) + Offset, new Vector2(Size.X * Math.Abs(s.X), Size.Y * Math.Abs(s.Y)) / 2);
        }
    }
}
