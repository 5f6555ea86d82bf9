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
    private readonly TimedRoutine _body;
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

    internal void End()
    {
        if (Done) return;
        Done = true;
        OnEnded();
    }
}

public sealed class ScheduledRoutine : RoutineBase
{
    public ScheduleSegment Segment { get; }
    internal ScheduledRoutine(TimedRoutine body, GameEngine engine, ScheduleSegment segment) : base(body, engine, "routine") => Segment = segment;
    public void Kill() => Done = true;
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

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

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

    public ScheduledRoutine Launch(TimedRoutine routine, ScheduleSegment segment = ScheduleSegment.PerFrame)
    {
        var r = new ScheduledRoutine(routine, _engine, segment);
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

    private static void RunList(List<ScheduledRoutine> list, double time, long tick)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++) list[i].Step(time, tick);
        list.RemoveAll(static r => r.Done);
    }
}
