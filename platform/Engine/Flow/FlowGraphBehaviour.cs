namespace EggFarm.Platform;

/// <summary>
/// A visual-scripting graph on a scene object. The runtime calls <see cref="SetUpGraph"/> once,
/// before the graph first runs, then <see cref="OnGraphStart"/>. Its <see cref="EventRoutine"/>s
/// wait and resume in the engine's flow system, after the tweens, and only while the graph is
/// active: a hidden graph keeps its routines and goes on where it was when shown again.
/// </summary>
public abstract class FlowGraphBehaviour : SceneBehaviour, IEngineAware
{
    public bool IsSetUp { get; private set; }

    /// <summary>The set-up hook: prepares the graph's routines.</summary>
    public virtual void SetUpGraph() { }

    /// <summary>The graph's start event, right after set-up on its first run.</summary>
    protected virtual void OnGraphStart() { }

    public override void OnFirstRun()
    {
        if (!EnsureSetUp()) return;
        OnGraphStart();
    }

    /// <summary>Runs the set-up hook unless it has run; false when it ended with an error.</summary>
    public bool EnsureSetUp()
    {
        if (IsSetUp) return true;
        IsSetUp = true;
        return Engine.Guard(GetType().Name + ".SetUpGraph", SetUpGraph);
    }

    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        IsSetUp = false;
        // A copy gets routines of its own; the set-up of its first run prepares them.
        foreach (var f in CloneMap.FieldsOf(GetType()))
            if (f.FieldType == typeof(EventRoutine) && f.GetValue(this) != null)
                f.SetValue(this, new EventRoutine());
    }

    void IEngineAware.Register(GameEngine engine) => FlowSystem.Of(engine);
}

/// <summary>Resumes the waiting routines of every flow graph, once per frame.</summary>
public sealed class FlowSystem : IFrameSystem
{
    private readonly List<EventRoutine> _waiting = new();

    public int WaitingCount => _waiting.Count;
    public int FrameOrder => 100;

    public static FlowSystem Of(GameEngine engine)
    {
        var s = engine.System<FlowSystem>();
        if (s == null) engine.AddSystem(s = new FlowSystem());
        return s;
    }

    internal void Add(EventRoutine r)
    {
        r.Listed = true;
        _waiting.Add(r);
    }

    public void Step(float dt)
    {
        // Routines that start waiting during this pass are first checked next frame.
        int n = _waiting.Count;
        var probe = n > 0 ? _waiting[0].Engine.Probe : null;
        for (int i = 0; i < n; i++)
        {
            var r = _waiting[i];
            if (!r.Running || !r.Owner!.IsActive) continue;
            probe?.Enter(r);
            r.Poll();
        }
        int keep = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var r = _waiting[i];
            if (r.Running) _waiting[keep++] = r;
            else r.Listed = false;
        }
        _waiting.RemoveRange(keep, _waiting.Count - keep);
    }
}
