namespace EggFarm.Platform;

/// <summary>Pointer data handed to the behaviours of the element under the pointer; screen pixels, y down.</summary>
public sealed class PointerEvents
{
    public Vector2 Position { get; init; }
    public Vector2 Delta { get; init; }
    /// <summary>Wheel notches turned, up positive; only a scroll event has them.</summary>
    public float Wheel { get; init; }
}

/// <summary>
/// Game code attached to a scene object. The engine calls, inside its error boundary:
/// <see cref="Part.OnCreated"/>, <see cref="OnFirstRun"/> before the first frame step,
/// <see cref="OnFrame"/> every frame while active, the pointer handlers, and <see cref="AppFocusChanged"/>.
/// </summary>
public abstract class SceneBehaviour : Part
{
    internal bool Started;
    // The behaviour's place in the engine's list of frame steps, or -1.
    internal int StepSlot = -1;
    private readonly List<EngineRoutine> _routines = new();

    /// <summary>
    /// Set while the frame step would do nothing: the engine then leaves it out without reading the
    /// behaviour, which for thousands of waiting behaviours is most of a frame step's cost. It must
    /// be cleared as soon as the step has work again; a step left out is one that would have returned.
    /// </summary>
    protected bool FrameStepIdle
    {
        set => Engine?.SetFrameStepIdle(this, value);
    }

    protected override void ResetRuntimeState()
    {
        Started = false;
        StepSlot = -1;
        _activeAt = -1;
        typeof(SceneBehaviour).GetField(nameof(_routines), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(this, new List<EngineRoutine>());
    }

    public virtual void OnFirstRun() { }
    public virtual void OnFrame() { }

    private static readonly Dictionary<Type, bool> FrameStepCache = new();

    /// <summary>Whether a behaviour type has a frame step of its own; the engine steps only those.</summary>
    internal static bool HasFrameStep(Type type)
    {
        lock (FrameStepCache)
        {
            if (FrameStepCache.TryGetValue(type, out var has)) return has;
            try
            {
                var m = type.GetMethod(nameof(OnFrame), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                has = m != null && m.DeclaringType != typeof(SceneBehaviour);
            }
            catch (System.Reflection.AmbiguousMatchException)
            {
                has = true; // a type that hides the step with one of its own: step it to be safe
            }
            FrameStepCache[type] = has;
            return has;
        }
    }
    public virtual void AppFocusChanged(bool hasFocus) { }
    public virtual void Pressed(PointerEvents e) { }
    public virtual void Released(PointerEvents e) { }
    public virtual void DragStarted(PointerEvents e) { }
    public virtual void Dragged(PointerEvents e) { }

    // The last answer of IsActive and the count of changes to objects carrying behaviours it was
    // given at: only such a change (a show, hide or move of this object or a parent, or enabling
    // a behaviour) can change it.
    private long _activeAt = -1;
    private bool _active;

    /// <summary>True when the behaviour is enabled and its object is active in the tree.</summary>
    public bool IsActive
    {
        get
        {
            long at = Owner.Engine.BehaviourTreeChanges;
            if (at != _activeAt)
            {
                _active = Enabled && Owner.ActiveInTree;
                _activeAt = at;
            }
            return _active;
        }
    }

    /// <summary>
    /// Starts an engine routine of this behaviour: its first step runs now, then one step per frame
    /// (after the frame steps) until it ends, <see cref="StopRoutines"/> is called, or the object is hidden.
    /// A routine cannot start on a hidden object.
    /// </summary>
    public EngineRoutine? BeginRoutine(TimedRoutine routine)
    {
        if (!Owner.ActiveInTree) return null;
        var r = new EngineRoutine(this, routine);
        _routines.Add(r);
        Engine.Scheduler.AddEngineRoutine(r);
        r.Step(Engine.Scheduler.PerFrameTime, Engine.Scheduler.PerFrameStartTick);
        return r.Done ? null : r;
    }

    public void StopRoutines()
    {
        foreach (var r in _routines) r.Done = true;
        _routines.Clear();
    }

    internal void Forget(EngineRoutine r) => _routines.Remove(r);
}

/// <summary>An engine routine owned by a behaviour.</summary>
public sealed class EngineRoutine : RoutineBase
{
    public SceneBehaviour Owner { get; }
    internal EngineRoutine(SceneBehaviour owner, TimedRoutine body) : base(body, owner.Engine, owner.GetType().Name + " routine") => Owner = owner;
    protected override void OnEnded() => Owner.Forget(this);
}
