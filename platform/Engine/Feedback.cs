namespace EggFarm.Platform;

/// <summary>One effect of a feedback player.</summary>
public abstract class FeedbackEffect
{
    public abstract float Duration { get; }
    internal abstract void Begin();
    /// <summary>Applies the effect at t seconds since the trigger.</summary>
    internal abstract void At(float t);
    internal abstract FeedbackEffect CopyFor(CloneMap map);
}

/// <summary>Fills an image from <see cref="RangeStart"/> to 1 over <see cref="FillSeconds"/>.</summary>
public sealed class FillBarEffect : FeedbackEffect
{
    public IFillable? Target { get; set; }
    public float RangeStart { get; set; }
    public float FillSeconds { get; set; } = 1f;
    public override float Duration => FillSeconds;

    internal override void Begin()
    {
        if (Target != null) Target.Fill = RangeStart;
    }

    internal override void At(float t)
    {
        if (Target == null) return;
        float s = FillSeconds <= 0 ? 1 : Math.Clamp(t / FillSeconds, 0, 1);
        Target.Fill = RangeStart + (1 - RangeStart) * s;
    }

    internal override FeedbackEffect CopyFor(CloneMap map) =>
        new FillBarEffect { Target = (IFillable?)map.Remap((object?)Target), RangeStart = RangeStart, FillSeconds = FillSeconds };
}

/// <summary>A short scale punch of an object (upgrade and pop effects).</summary>
public sealed class PunchScaleEffect : FeedbackEffect
{
    public SceneObject? Target { get; set; }
    public float Seconds { get; set; } = 0.3f;
    public float Strength { get; set; } = 0.25f;
    private Vector3 _base = Vector3.One;
    public override float Duration => Seconds;

    internal override void Begin()
    {
        if (Target != null) _base = Target.Placement.LocalScale;
    }

    internal override void At(float t)
    {
        if (Target == null) return;
        float s = Seconds <= 0 ? 1 : Math.Clamp(t / Seconds, 0, 1);
        Target.Placement.LocalScale = _base * (1 + Strength * MathF.Sin(s * MathF.PI));
    }

    internal override FeedbackEffect CopyFor(CloneMap map) =>
        new PunchScaleEffect { Target = (SceneObject?)map.Remap((object?)Target), Seconds = Seconds, Strength = Strength };
}

/// <summary>
/// Plays a list of effects. <see cref="Trigger"/> plays them all from the start; when the longest
/// has run its time, the player stops being busy and calls the operations bound to <see cref="PlayEnded"/>.
/// </summary>
public sealed class FeedbackPlayer : Part, IEngineAware
{
    private List<FeedbackEffect> _effects = new();
    private double _elapsed;
    // A play counts time from the frame after its trigger, so it lasts its duration whether it
    // was triggered before or after the feedback players stepped in that frame.
    private long _triggerFrame = -1;

    public IReadOnlyList<FeedbackEffect> Effects => _effects;
    public bool Busy { get; private set; }
    public float TotalDuration { get; private set; }
    /// <summary>The end-of-play hook: operations bound in the scene.</summary>
    public SceneEvent PlayEnded { get; private set; } = new();

    /// <summary>The player's image-fill effect, if it has one.</summary>
    public FillBarEffect? FillBarEffect
    {
        get
        {
            foreach (var e in _effects)
                if (e is FillBarEffect f) return f;
            return null;
        }
    }

    public T AddEffect<T>(T effect) where T : FeedbackEffect
    {
        _effects.Add(effect);
        RefreshTotalDuration();
        return effect;
    }

    public void RefreshTotalDuration()
    {
        float d = 0;
        foreach (var e in _effects) d = Math.Max(d, e.Duration);
        TotalDuration = d;
    }

    public void Trigger()
    {
        _elapsed = 0;
        _triggerFrame = Owner?.Engine.FrameCount ?? -1;
        Busy = true;
        _system?.Playing(this);
        foreach (var e in _effects) e.Begin();
        foreach (var e in _effects) e.At(0);
    }

    /// <summary>Stops every effect where it is, without the end-of-play hook.</summary>
    public void Silence() => Busy = false;

    public override void OnCloned(CloneMap map)
    {
        _effects = _effects.Select(e => e.CopyFor(map)).ToList();
        PlayEnded = PlayEnded.CopyFor(map);
        Busy = false;
        _listed = false;
        _activeAt = -1;
    }

    // Whether the player's object is shown in the whole tree, as of the scene's count of shows,
    // hides and moves: while the count stands, so does the answer, and a playing player walks up
    // its tree only in the frames that changed the scene.
    private long _activeAt = -1;
    private bool _active;

    private bool ActiveAt(long sceneChanges)
    {
        if (sceneChanges != _activeAt)
        {
            _active = Owner.ActiveInTree;
            _activeAt = sceneChanges;
        }
        return _active;
    }

    // The system that steps this player, the player's place among its players, and whether it is
    // in the system's list of players that may be playing.
    private FeedbackSystem? _system;
    private int _order;
    private bool _listed;

    void IEngineAware.Register(GameEngine engine)
    {
        var sys = engine.System<FeedbackSystem>();
        if (sys == null) engine.AddSystem(sys = new FeedbackSystem(engine));
        _system = sys;
        _order = sys.Registered++;
        _listed = false;
        if (Busy) sys.Playing(this);
    }

    internal void Advance(float dt, GameEngine engine)
    {
        if (engine.FrameCount == _triggerFrame) return;
        _elapsed += dt;
        // Frame lengths are floats: a play reached to within a microsecond ends on that frame,
        // with every effect at its end.
        bool ended = _elapsed + 1e-6 >= TotalDuration;
        float t = ended ? Math.Max((float)_elapsed, TotalDuration) : (float)_elapsed;
        foreach (var e in _effects) e.At(t);
        if (!ended) return;
        Busy = false;
        PlayEnded.Invoke(engine, "FeedbackPlayer end of play");
    }

    // Steps the players that are playing, in the order they were registered. Only players triggered
    // since they last stopped are looked at: a frame does not walk the many idle ones.
    private sealed class FeedbackSystem(GameEngine engine) : IFrameSystem
    {
        public int FrameOrder => -20;
        public int Registered;
        private readonly List<FeedbackPlayer> _playing = new();
        // Triggered while the players step: they start counting in the next frame anyway.
        private readonly List<FeedbackPlayer> _triggered = new();
        private bool _stepping;

        public void Playing(FeedbackPlayer p)
        {
            if (p._listed) return;
            p._listed = true;
            if (_stepping) _triggered.Add(p);
            else Insert(p);
        }

        private void Insert(FeedbackPlayer p)
        {
            var list = _playing;
            int at = list.Count;
            while (at > 0 && list[at - 1]._order > p._order) at--;
            list.Insert(at, p);
        }

        public void Step(float dt)
        {
            var list = _playing;
            _stepping = true;
            try
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var p = list[i];
                    // The count is read for each player: the end of a play may show or hide things.
                    if (p.Busy && p.ActiveAt(engine.SceneChanges)) p.Advance(dt, engine);
                }
            }
            finally
            {
                _stepping = false;
                int kept = 0;
                for (int i = 0; i < list.Count; i++)
                {
                    var p = list[i];
                    if (p.Busy) list[kept++] = p;
                    else p._listed = false;
                }
                list.RemoveRange(kept, list.Count - kept);
                foreach (var p in _triggered)
                    if (p.Busy) Insert(p);
                    else p._listed = false;
                _triggered.Clear();
            }
        }
    }
}
