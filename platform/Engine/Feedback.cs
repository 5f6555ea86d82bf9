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
    }

    void IEngineAware.Register(GameEngine engine)
    {
        var sys = engine.System<FeedbackSystem>();
        if (sys == null) engine.AddSystem(sys = new FeedbackSystem(engine));
        sys.Players.Add(this);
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

    private sealed class FeedbackSystem(GameEngine engine) : IFrameSystem
    {
        public int FrameOrder => -20;
        public readonly List<FeedbackPlayer> Players = new();
        public void Step(float dt)
        {
            var list = Players;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                if (p.Busy && p.Owner.ActiveInTree) p.Advance(dt, engine);
            }
        }
    }
}
