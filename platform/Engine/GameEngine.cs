namespace EggFarm.Platform;

/// <summary>One engine error caught at the boundary between the engine and game code.</summary>
public sealed record EngineError(string Where, Exception Exception, double GameTime);

/// <summary>
/// Owns everything of one running game: scene tree, time, scheduler, tweens, crowd, flow graphs,
/// random numbers, clock, save store, log and publisher layer. <see cref="Current"/> is the engine
/// of the running thread, so tests can run games side by side.
/// </summary>
/// <remarks>
/// One frame, in this order:
/// 1. input (pointer events, buttons, camera drag) from <see cref="Input"/>; a per-frame routine
///    started here runs its first step at once and its next one in the next frame;
/// 2. time: scaled frame time, virtual clock;
/// 3. fixed-step segment: as many 0.02 s steps as the accumulated time asks, each running the fixed routines;
/// 4. first runs of behaviours that became active;
/// 5. frame steps of active behaviours, in registration order;
/// 6. per-frame routines, then engine routines of behaviours;
/// 7. tweens, with their completion callbacks;
/// 8. frame systems by their frame order: feedback players, clip players, crowd agents, flow graphs.
/// The renderer draws after the frame.
/// </remarks>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? _current;

    public const float FixedStepSeconds = 0.02f;

    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneBehaviour> _behaviours = new();
    // Behaviours still waiting for their first run, and those with a frame step of their own, both
    // in registration order: a frame walks only these instead of every behaviour of the scene.
    private readonly List<SceneBehaviour> _unstarted = new();
    private readonly List<SceneBehaviour> _stepped = new();
    // For each of those a bit, set while its step has work (it is not idle): the frame leaves the
    // others out, and finds the few with work among thousands a word at a time.
    private ulong[] _stepAwake = new ulong[1];
    private readonly List<Part> _pendingCreated = new();
    private readonly List<EngineError> _errors = new();
    private readonly List<IFrameSystem> _systems = new();
    private int _loadDepth;
    private double _fixedAccumulator;

    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static GameEngine? CurrentOrNull => _current;

    public EngineTime Time { get; } = new();
    public RoutineScheduler Scheduler { get; }
    public TweenKit Tweens { get; }
    public EngineRandom Random { get; }
    public EngineClock Clock { get; }
    public SaveStore Saves { get; }
    public EngineLog Log { get; } = new();
    public PublisherSdk Publisher { get; }
    public DataCatalog Data { get; } = new();
    public InputState Input { get; } = new();
    public PointerDispatcher Pointer { get; }

    /// <summary>Screen size in pixels; the window sets it, headless runs keep 1280x720.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// The interface is laid out for a screen 720 reference pixels tall and scaled to the window's
    /// height; a window too narrow for <see cref="ReferenceMinWidth"/> reference pixels scales it to
    /// its width instead, so the interface always has the width it was laid out for.
    /// </summary>
    public const float ReferenceHeight = 720f;
    /// <summary>The narrowest screen, in reference pixels, that the game's interface needs (0: no limit).</summary>
    public float ReferenceMinWidth { get; set; }
    public float UiScale
    {
        get
        {
            if (ScreenSize.Y <= 0 || ScreenSize.X <= 0) return 1f;
            float scale = ScreenSize.Y / ReferenceHeight;
            return ReferenceMinWidth > 0 ? MathF.Min(scale, ScreenSize.X / ReferenceMinWidth) : scale;
        }
    }
    /// <summary>The screen in reference pixels: what the interface's root rect spans.</summary>
    public Vector2 UiReferenceSize => ScreenSize / UiScale;

    /// <summary>The application is playing (false while a scene is only being built by tools).</summary>
    public bool AppIsRunning { get; set; } = true;

    /// <summary>Print engine errors as they happen (the --diagnostics flag).</summary>
    public bool Diagnostics { get; set; }

    /// <summary>Times the phases of each frame when set (the benchmark's profile mode); null in play.</summary>
    public IFrameProbe? Probe { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<EngineError> Errors => _errors;
    public int ErrorCount => _errors.Count;
    public long FrameCount { get; private set; }

    public GameEngine(EngineClock? clock = null, int seed = 12345, string? saveDirectory = null)
    {
        Clock = clock ?? EngineClock.Virtual(new DateTime(2026, 1, 1, 8, 0, 0, DateTimeKind.Utc));
        Scheduler = new RoutineScheduler(this);
        Tweens = new TweenKit(this);
        Random = new EngineRandom(seed);
        Saves = new SaveStore(saveDirectory ?? Path.Combine(Path.GetTempPath(), "eggfarm-" + Guid.NewGuid().ToString("N")), Log);
        Publisher = new PublisherSdk(this);
        Pointer = new PointerDispatcher(this);
        _current = this;
    }

    /// <summary>Makes this the engine of the running thread.</summary>
    public void MakeCurrent() => _current = this;

    public void Dispose()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // The singletons by their type's place: the game asks for its manager about a hundred times a
    // frame, and a table read is cheaper than a dictionary's look-up by type.
    private object?[] _singletons = new object?[4];

    // A place for each type kept as a singleton, the same in every engine of the process.
    private static int _singletonTypes;
    private static class SingletonPlace<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _singletonTypes) - 1;
    }

    /// <summary>The one instance of a type kept for this engine (the game's manager), or null.</summary>
    public T? Singleton<T>() where T : class
    {
        int at = SingletonPlace<T>.Index;
        var table = _singletons;
        return at < table.Length ? (T?)table[at] : null;
    }

    public void SetSingleton<T>(T? value) where T : class
    {
        int at = SingletonPlace<T>.Index;
        if (at >= _singletons.Length)
        {
            if (value == null) return;
            Array.Resize(ref _singletons, Math.Max(at + 1, _singletons.Length * 2));
        }
        _singletons[at] = value;
    }

    // ---- scene ----

    internal void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        SceneChanged();
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        SceneChanged();
    }

    /// <summary>
    /// Counts changes to the tree: objects placed or moved, shown or hidden, parts added. Who keeps
    /// an answer drawn from a walk of the tree (the renderer's list of views) keeps it while the count stands.
    /// </summary>
    public long SceneChanges { get; private set; }

    internal void SceneChanged() => SceneChanges++;

    /// <summary>
    /// While a scene loads, creation steps wait until the load ends, as an editor scene sets every
    /// field before any object wakes; they then run in creation order.
    /// </summary>
    public IDisposable LoadingScene()
    {
        _loadDepth++;
        return new LoadScope(this);
    }

    private sealed class LoadScope(GameEngine engine) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--engine._loadDepth == 0) engine.FlushCreated();
        }
    }

    private void FlushCreated()
    {
        for (int i = 0; i < _pendingCreated.Count; i++)
        {
            var p = _pendingCreated[i];
            Guard(p.GetType().Name + ".OnCreated", p.OnCreated);
        }
        _pendingCreated.Clear();
    }

    // Counts of shows, hides and moves of the objects that carry a behaviour or crowd agent or have
    // one below them (and of behaviours enabled or disabled), which alone decide which behaviours
    // and agents are active: the looks, effects and sprites below a chick change often and carry
    // none. The second count is for behaviours with frame steps: eggs and trays carry behaviours
    // without. Whoever keeps an answer of which are active may keep it while its count stands still.
    internal long BehaviourTreeChanges { get; private set; }
    internal long StepTreeChanges { get; private set; }

    internal void BehaviourTreeChanged(bool steps)
    {
        BehaviourTreeChanges++;
        if (steps) StepTreeChanges++;
    }

    internal void RegisterPart(Part part, bool created = true)
    {
        if (part is SceneBehaviour b)
        {
            bool steps = SceneBehaviour.HasFrameStep(b.GetType());
            b.Owner.MarkCarries(steps);
            _behaviours.Add(b);
            if (!b.Started) _unstarted.Add(b);
            if (steps)
            {
                b.StepSlot = _stepped.Count;
                _stepped.Add(b);
                if (_stepAwake.Length * 64 < _stepped.Count)
                {
                    Array.Resize(ref _stepAwake, _stepAwake.Length * 2);
                    Array.Resize(ref _activeStepBits, _stepAwake.Length);
                }
                SetBit(_stepAwake, b.StepSlot, true);
            }
        }
        if (part is IEngineAware aware) aware.Register(this);
        if (created) PartCreated(part);
    }

    internal void PartCreated(Part part)
    {
        if (_loadDepth > 0) _pendingCreated.Add(part);
        else Guard(part.GetType().Name + ".OnCreated", part.OnCreated);
    }

    /// <summary>Adds a frame system; systems step by <see cref="IFrameSystem.FrameOrder"/>, equal orders in the order added.</summary>
    public void AddSystem(IFrameSystem system)
    {
        if (_systems.Contains(system)) return;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].FrameOrder > system.FrameOrder) at--;
        _systems.Insert(at, system);
        _systemsInFrame = null;
    }

    // The systems a frame steps; a system added during a frame steps from the next one.
    private IFrameSystem[]? _systemsInFrame;

    public T? System<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Every active part of a type in the scene, depth first from the roots.</summary>
    public List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
            foreach (var p in r.LookupAllBelow<T>())
                if (includeHidden || (p is Part part && part.Owner.ActiveInTree)) list.Add(p);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- errors ----

    /// <summary>The error boundary around a call into game code: an exception ends that call, is kept, and the game goes on.</summary>
    public bool Guard(string where, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            ReportError(where, ex);
            return false;
        }
    }

    public void ReportError(string where, Exception ex)
    {
        _errors.Add(new EngineError(where, ex, Time.GameSeconds));
        if (Diagnostics) Console.Error.WriteLine($"[engine error] {where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    // ---- frame ----

    /// <summary>Runs one frame of <paramref name="seconds"/> unscaled seconds.</summary>
    public void Step(float seconds)
    {
        _current = this;
        FrameCount++;
        var probe = Probe;
        probe?.Enter("input");
        Scheduler.InInput = true;
        try { Pointer.Dispatch(); }
        finally { Scheduler.InInput = false; }

        probe?.Enter("fixed step");
        Time.BeginFrame(seconds);
        float dt = Time.FrameSeconds;
        Clock.Advance(dt);
        Scheduler.BeginFrame(dt);

        _fixedAccumulator += dt;
        while (_fixedAccumulator + 1e-7 >= FixedStepSeconds)
        {
            _fixedAccumulator -= FixedStepSeconds;
            Time.InFixedStep = true;
            Scheduler.StepFixed(FixedStepSeconds);
            Time.InFixedStep = false;
        }

        probe?.Enter("first runs");
        FirstRuns();
        StepBehaviours(probe);

        probe?.Enter("routines");
        Scheduler.StepPerFrame();
        probe?.Enter("tweens");
        Tweens.Step(dt);
        var systems = _systemsInFrame ??= _systems.ToArray();
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            probe?.Enter(s);
            try { s.Step(dt); } catch (Exception ex) { ReportError(s.GetType().Name, ex); }
        }
        probe?.Leave();
    }

    // The tree count and waiting list as the last pass of first runs left them, having started
    // none: a behaviour only becomes active when an object is shown, moved or a behaviour enabled.
    private long _firstRunsTree = -1;
    private int _firstRunsWaiting = -1;

    // First runs of the behaviours that became active; those registered meanwhile wait for the next frame.
    private void FirstRuns()
    {
        long tree = BehaviourTreeChanges;
        int n = _unstarted.Count;
        if (tree == _firstRunsTree && n == _firstRunsWaiting) return;
        int started = 0;
        // Waiting behaviours come in runs on one object and its siblings, as the frame steps do.
        var runs = new ActivityRuns();
        for (int i = 0; i < n; i++)
        {
            var b = _unstarted[i];
            if (b.Started || !b.Enabled) continue;
            if (!runs.Active(b.Owner, BehaviourTreeChanges)) continue;
            b.Started = true;
            started++;
            try { b.OnFirstRun(); } catch (Exception ex) { ReportError(b.GetType().Name + ".OnFirstRun", ex); }
        }
        if (started > 0)
        {
            _unstarted.RemoveAll(static b => b.Started);
            _activeStepsTree = -1; // the started ones take frame steps from now on
        }
        _firstRunsTree = tree;
        _firstRunsWaiting = started > 0 ? -1 : _unstarted.Count;
    }

    // The frame steps the last full pass found active, a bit for each place in the stepped list,
    // kept with the count of changes to objects carrying frame steps and the list length it saw
    // while nothing was shown, hidden, moved, enabled or started during it: while those stand, the
    // same behaviours are active and are stepped straight away.
    private ulong[] _activeStepBits = new ulong[1];
    private long _activeStepsTree = -1;
    private int _activeStepsOf = -1;

    internal void SetFrameStepIdle(SceneBehaviour b, bool idle)
    {
        int slot = StepSlotOf(b);
        if (slot >= 0) SetBit(_stepAwake, slot, !idle);
    }

    /// <summary>The behaviour's place in this engine's frame steps, or -1: a place, once given, stays the behaviour's.</summary>
    internal int StepSlotOf(SceneBehaviour b)
    {
        int slot = b.StepSlot;
        return slot >= 0 && slot < _stepped.Count && ReferenceEquals(_stepped[slot], b) ? slot : -1;
    }

    // Wakes the frame step at a place StepSlotOf gave, without reading its behaviour.
    internal void WakeStep(int slot) => _stepAwake[slot >> 6] |= 1UL << slot;

    private static void SetBit(ulong[] bits, int at, bool on)
    {
        if (on) bits[at >> 6] |= 1UL << at;
        else bits[at >> 6] &= ~(1UL << at);
    }

    // Frame steps of active behaviours, in registration order.
    private void StepBehaviours(IFrameProbe? probe)
    {
        long tree = StepTreeChanges;
        int n = _stepped.Count;
        if (tree != _activeStepsTree || n != _activeStepsOf)
        {
            StepBehaviours(probe, 0, n, tree);
            return;
        }
        // The bits are read from the field each time: a step that registers behaviours may grow it.
        var active = _activeStepBits;
        int words = (n + 63) >> 6;
        for (int w = 0; w < words; w++)
        {
            ulong bits = _stepAwake[w] & active[w];
            while (bits != 0)
            {
                int bit = global::System.Numerics.BitOperations.TrailingZeroCount(bits);
                int slot = (w << 6) | bit;
                var b = _stepped[slot];
                probe?.Enter(b);
                try { b.OnFrame(); } catch (Exception ex) { ReportError(b.GetType().Name + ".OnFrame", ex); }
                if (StepTreeChanges != tree)
                {
                    // A step changed the tree: the rest of the list is looked at afresh, when any
                    // of it was active.
                    if (!AnyBitAfter(active, slot, words)) return;
                    _activeStepsTree = -1;
                    StepBehaviours(probe, slot + 1, n, -1);
                    return;
                }
                // The step may have woken or idled later ones: the word is read again past it.
                bits = _stepAwake[w] & active[w] & (ulong.MaxValue << bit << 1);
            }
        }
    }

    // Behaviours come in runs on one object, its children and its siblings (a chick, then its
    // look), so the activity of the last object and of the last parent looked up are kept while
    // the tree count given stands still: no object shown, hidden or moved.
    private struct ActivityRuns
    {
        private Placement? _lastOwner, _lastParent;
        private bool _lastOwnerActive, _lastParentActive;
        private long _at;

        public ActivityRuns() => _at = -1;

        // Whether the object is shown here and in every parent.
        public bool Active(SceneObject owner, long tree)
        {
            if (tree != _at)
            {
                _at = tree;
                _lastOwner = _lastParent = null;
            }
            bool active = owner.ShownHere;
            if (active)
            {
                var parent = owner.Placement.Parent;
                if (parent == null) active = true;
                else if (ReferenceEquals(parent, _lastOwner)) active = _lastOwnerActive;
                else if (ReferenceEquals(parent, _lastParent)) active = _lastParentActive;
                else
                {
                    active = parent.Owner.ActiveInTree;
                    _lastParent = parent;
                    _lastParentActive = active;
                }
            }
            _lastOwner = owner.Placement;
            _lastOwnerActive = active;
            return active;
        }
    }

    private static bool AnyBitAfter(ulong[] bits, int at, int words)
    {
        int w = at >> 6;
        if ((bits[w] & (ulong.MaxValue << (at & 63) << 1)) != 0) return true;
        for (w++; w < words; w++)
            if (bits[w] != 0) return true;
        return false;
    }

    // A pass over the whole list at tree count <paramref name="tree"/> keeps what it stepped for
    // the next frames.
    private void StepBehaviours(IFrameProbe? probe, int from, int n, long tree)
    {
        var runs = new ActivityRuns();
        bool keep = from == 0 && tree >= 0;
        if (keep) Array.Clear(_activeStepBits);
        for (int i = from; i < n; i++)
        {
            var b = _stepped[i];
            if (!b.Started || !b.Enabled) continue;
            if (!runs.Active(b.Owner, StepTreeChanges)) continue;
            if (keep) _activeStepBits[i >> 6] |= 1UL << i;
            if ((_stepAwake[i >> 6] & (1UL << i)) == 0) continue;
            probe?.Enter(b);
            try { b.OnFrame(); } catch (Exception ex) { ReportError(b.GetType().Name + ".OnFrame", ex); }
            if (keep && StepTreeChanges != tree) keep = false;
        }
        if (keep && StepTreeChanges == tree)
        {
            _activeStepsTree = tree;
            _activeStepsOf = n;
        }
        else _activeStepsTree = -1;
    }

    /// <summary>Steps whole frames of a fixed length until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds, float frameSeconds = 1f / 60f)
    {
        long frames = (long)Math.Round(seconds / frameSeconds);
        for (long i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>The application gains or loses focus; closing the window loses it first.</summary>
    public void SetFocus(bool hasFocus)
    {
        _current = this;
        foreach (var b in _behaviours.ToArray())
            if (b.IsActive) Guard(b.GetType().Name + ".AppFocusChanged", () => b.AppFocusChanged(hasFocus));
    }
}

/// <summary>Something the engine steps once per frame after the tweens (feedback players, crowd, flow graphs).</summary>
public interface IFrameSystem
{
    void Step(float dt);

    /// <summary>Lower steps first: feedback players -20, clip players -10, crowd agents 0, flow graphs 100.</summary>
    int FrameOrder => 0;
}

/// <summary>
/// Told where a frame goes next: a named phase, a behaviour about to take its frame step or a frame
/// system about to step; <see cref="Leave"/> ends the frame.
/// </summary>
public interface IFrameProbe
{
    void Enter(object phase);
    void Leave();
}

/// <summary>A part that registers itself with an engine system when attached.</summary>
public interface IEngineAware
{
    void Register(GameEngine engine);
}

/// <summary>Frame time. <see cref="FrameSeconds"/> is scaled by <see cref="TimeScale"/>.</summary>
public sealed class EngineTime
{
    public float TimeScale { get; set; } = 1f;
    public float FrameSeconds { get; private set; }
    public float UnscaledFrameSeconds { get; private set; }
    public double GameSeconds { get; private set; }
    /// <summary>Inside the fixed-step segment, frame time reads as the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaled)
    {
        UnscaledFrameSeconds = unscaled;
        FrameSeconds = unscaled * TimeScale;
        GameSeconds += FrameSeconds;
    }

    public static float FrameSecondsNow => GameEngine.Current.Time.InFixedStep ? GameEngine.FixedStepSeconds : GameEngine.Current.Time.FrameSeconds;
}
