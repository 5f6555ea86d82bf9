namespace EggFarm.Platform;

public enum ScheduleSegment { PerFrame, FixedStep }

/// <summary>What a routine yields to wait: a number of seconds of its segment's time. Yielding null waits one step.</summary>
public sealed class RoutineWait
{
    public double Seconds { get; }
    internal RoutineWait(double seconds) => Seconds = seconds;
}

public abstract class RoutineBase
{
    private TimedRoutine _body;
    private readonly GameEngine _engine;
    private readonly string _where;
    private double _resumeAt = double.NegativeInfinity;
    private long _lastTick = long.MinValue;
    public bool Done { get; internal set; }
    internal const double WaitSlack = 1e-6;

    protected RoutineBase(TimedRoutine body, GameEngine engine, string where)
    {
        _body = body;
        _engine = engine;
        _where = where;
    }

    // Waits end at the first step whose segment time reaches the target. Step lengths are floats
    // (0.02f is a little below 0.02), so the slack of a microsecond keeps 10 x 0.02 s from falling
    // short of 0.2 s through rounding.
    // A routine steps at most once per tick of its segment, so one that starts inside a frame
    // (its first step runs at once) resumes in the next frame or fixed step, not in the same one.
    internal void Step(double segmentTime, long tick)
    {
        if (Done || tick == _lastTick) return;
        if (segmentTime + WaitSlack < _resumeAt) return;
        _lastTick = tick;
        bool more;
        RoutineWait? wait;
        try
        {
            more = _body.MoveNext();
            wait = more ? _body.Current : null;
        }
        catch (Exception ex)
        {
            _engine.ReportError(_where, ex);
            more = false;
            wait = null;
        }
        if (!more)
        {
            Done = true;
            OnEnded();
            return;
        }
        _resumeAt = wait == null ? double.NegativeInfinity : segmentTime + wait.Seconds;
    }

    protected virtual void OnEnded() { }

    // As new, with another body: for the scheduler's own bookkeeping of routines that no one holds.
    private protected void Restart(TimedRoutine body)
    {
        _body = body;
        _resumeAt = double.NegativeInfinity;
        _lastTick = long.MinValue;
        Done = false;
    }

    internal void End()
    {
        if (Done) return;
        Done = true;
        OnEnded();
    }
}

public sealed class ScheduledRoutine : RoutineBase
{
    public ScheduleSegment Segment { get; private set; }
    // Started without a handle: the scheduler takes it back once it has ended.
    internal bool Unheld;
    internal ScheduledRoutine(TimedRoutine body, GameEngine engine, ScheduleSegment segment) : base(body, engine, "routine") => Segment = segment;
    public void Kill() => Done = true;

    internal void Restart(TimedRoutine body, ScheduleSegment segment)
    {
        Restart(body);
        Segment = segment;
    }
}

/// <summary>
/// A routine that waits some seconds of its segment and then makes one call, as a routine of
/// <c>yield return RoutineScheduler.ResumeAfter(seconds);</c> and the call would. Unlike such a
/// routine it can be begun again once it has ended, so work that waits in the same way again and
/// again allocates nothing; one that is under way is never begun again (see <see cref="DelayedCall.Begin"/>).
/// </summary>
public sealed class DelayedCall<T> : TimedRoutine
{
    private const int Begun = 0, Waiting = 1, Ended = 2;
    private readonly RoutineWait _wait;
    private readonly Action<T> _call;
    private T _argument = default!;
    private int _state = Ended;

    public DelayedCall(double seconds, Action<T> call)
    {
        _wait = RoutineScheduler.ResumeAfter(seconds);
        _call = call;
    }

    /// <summary>Ended, or never begun: a routine no scheduler will step again.</summary>
    public bool HasEnded => _state == Ended;

    internal TimedRoutine Begin(T argument)
    {
        if (_state != Ended) throw new InvalidOperationException("A delayed call under way cannot begin again.");
        _argument = argument;
        _state = Begun;
        return this;
    }

    public RoutineWait? Current { get; private set; }
    object? System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (_state)
        {
            case Begun:
                _state = Waiting;
                Current = _wait;
                return true;
            case Waiting:
                _state = Ended;
                Current = null;
                var argument = _argument;
                _argument = default!;
                _call(argument);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();
    public void Dispose() { }
}

public static class DelayedCall
{
    /// <summary>
    /// The routine that waits <paramref name="seconds"/> and then calls <paramref name="call"/> with
    /// <paramref name="argument"/>: the one kept in <paramref name="kept"/> once it has ended, else a
    /// new one, kept from then on. The call should be the same every time (a static lambda).
    /// </summary>
    public static TimedRoutine Begin<T>(ref DelayedCall<T>? kept, double seconds, Action<T> call, T argument)
    {
        if (kept is not { HasEnded: true }) kept = new DelayedCall<T>(seconds, call);
        return kept.Begin(argument);
    }
}

/// <summary>
/// Runs routines in two segments: per frame (frame time) and in the fixed step (0.02 s steps).
/// A launched routine runs its first step at once, inside the launch.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<ScheduledRoutine> _perFrame = new();
    private readonly List<ScheduledRoutine> _fixed = new();
    private readonly List<EngineRoutine> _engineRoutines = new();
    // Ended routines that were started without a handle, to be used again.
    private readonly Stack<ScheduledRoutine> _spare = new();
    private readonly Predicate<ScheduledRoutine> _removeDone;

    /// <summary>Seconds of per-frame time since the engine started.</summary>
    public double PerFrameTime { get; private set; }
    /// <summary>Seconds of fixed-step time since the engine started.</summary>
    public double FixedTime { get; private set; }
    public long FrameTicks { get; private set; }
    public long FixedTicks { get; private set; }

    /// <summary>True while the frame's input runs, before the frame's tick begins.</summary>
    internal bool InInput { get; set; }

    // A per-frame routine started from input (a press, a click) has had its step for the frame
    // that is beginning, so the frame's routine pass does not step it a second time.
    internal long PerFrameStartTick => InInput ? FrameTicks + 1 : FrameTicks;

    internal RoutineScheduler(GameEngine engine)
    {
        _engine = engine;
        _removeDone = r =>
        {
            if (!r.Done) return false;
            if (r.Unheld) _spare.Push(r);
            return true;
        };
    }

    /// <summary>A wait of some seconds of the routine's segment. Waits of the same length are one shared object.</summary>
    public static RoutineWait ResumeAfter(double seconds)
    {
        // Routines wait on a handful of constant lengths again and again; sharing the wait objects
        // keeps those loops from allocating. Odd lengths beyond the cache's size get their own.
        if (WaitCache.TryGetValue(seconds, out var w)) return w;
        w = new RoutineWait(seconds);
        if (WaitCache.Count < MaxCachedWaits) WaitCache.TryAdd(seconds, w);
        return w;
    }

    private const int MaxCachedWaits = 512;
    // Immutable values only, so sharing them between engines and threads is safe.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<double, RoutineWait> WaitCache = new();

    public ScheduledRoutine Launch(TimedRoutine routine, ScheduleSegment segment = ScheduleSegment.PerFrame) =>
        Run(new ScheduledRoutine(routine, _engine, segment));

    /// <summary>
    /// Launches a routine as <see cref="Launch"/> does, for a caller that needs no handle of it:
    /// the scheduler's bookkeeping of it is used again once it has ended.
    /// </summary>
    public void Start(TimedRoutine routine, ScheduleSegment segment = ScheduleSegment.PerFrame)
    {
        ScheduledRoutine r;
        if (_spare.Count > 0)
        {
            r = _spare.Pop();
            r.Restart(routine, segment);
        }
        else r = new ScheduledRoutine(routine, _engine, segment) { Unheld = true };
        Run(r);
        if (r.Done) _spare.Push(r);
    }

    private ScheduledRoutine Run(ScheduledRoutine r)
    {
        var segment = r.Segment;
        if (segment == ScheduleSegment.FixedStep) r.Step(FixedTime, FixedTicks);
        else r.Step(PerFrameTime, PerFrameStartTick);
        if (!r.Done) (segment == ScheduleSegment.FixedStep ? _fixed : _perFrame).Add(r);
        return r;
    }

    public int RunningCount => _perFrame.Count + _fixed.Count + _engineRoutines.Count;

    internal void AddEngineRoutine(EngineRoutine r) => _engineRoutines.Add(r);

    internal void StepFixed(double dt)
    {
        FixedTime += dt;
        FixedTicks++;
        RunList(_fixed, FixedTime, FixedTicks);
    }

    internal void BeginFrame(double dt)
    {
        PerFrameTime += dt;
        FrameTicks++;
    }

    internal void StepPerFrame()
    {
        RunList(_perFrame, PerFrameTime, FrameTicks);
        // Engine routines: one step per frame while their behaviour's object stays active.
        int n = _engineRoutines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _engineRoutines[i];
            if (!r.Done && r.Owner.Owner.ActiveInTree) r.Step(PerFrameTime, FrameTicks);
            else if (!r.Done) r.End(); // moved under a hidden parent: ends as hiding would end it
        }
        _engineRoutines.RemoveAll(static r => r.Done);
    }

    private void RunList(List<ScheduledRoutine> list, double time, long tick)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++) list[i].Step(time, tick);
        list.RemoveAll(_removeDone);
    }
}
