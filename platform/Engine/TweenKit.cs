namespace EggFarm.Platform;

public enum Ease { OutQuad, Linear, InOutQuad }

/// <summary>One running tween, or a chain of them.</summary>
public abstract class TweenHandle
{
    // Most tweens have no callback and nearly all the others one: a list only from the second on.
    private Action? _done;
    private List<Action>? _moreDone;
    public SceneObject? Target { get; private protected set; }
    public bool IsDone { get; internal set; }
    public bool Killed { get; internal set; }

    /// <summary>Adds a completion callback; it runs once when the tween ends normally, never when killed.</summary>
    public TweenHandle WhenDone(Action callback)
    {
        if (_done == null) _done = callback;
        else (_moreDone ??= new List<Action>()).Add(callback);
        return this;
    }

    internal void Complete(GameEngine engine)
    {
        IsDone = true;
        if (_done == null) return;
        engine.Guard("tween completion", _done);
        if (_moreDone == null) return;
        foreach (var c in _moreDone) engine.Guard("tween completion", c);
    }

    // As new, for the kit to hand out again.
    private protected void ResetHandle()
    {
        _done = null;
        _moreDone?.Clear();
        Target = null;
        IsDone = false;
        Killed = false;
        Leftover = 0;
    }

    /// <summary>Advances by dt; returns true when finished this step.</summary>
    internal abstract bool Advance(float dt);

    /// <summary>Once finished: the part of the last step's time that the tween did not use.</summary>
    internal double Leftover { get; private protected set; }
    internal abstract bool Targets(SceneObject o);
}

public class Tween : TweenHandle
{
    private readonly Action<float>? _apply;
    private readonly Action? _capture;
    private bool _captured;
    private double _elapsed;
    // Frame lengths are floats (0.02f is a little below 0.02): a tween whose time is reached to
    // within a microsecond ends on that frame rather than one frame late.
    private const double EndSlack = 1e-6;
    public float Seconds { get; private set; }
    public Ease Easing { get; private set; } = TweenKit.DefaultEase;

    internal Tween(SceneObject target, float seconds, Action capture, Action<float> apply)
    {
        Target = target;
        Seconds = seconds;
        _capture = capture;
        _apply = apply;
    }

    // For a tween that captures and applies by itself.
    private protected Tween(SceneObject target, float seconds)
    {
        Target = target;
        Seconds = seconds;
    }

    // Set up afresh, as the constructor leaves a tween.
    private protected void Restart(SceneObject target, float seconds)
    {
        ResetHandle();
        Target = target;
        Seconds = seconds;
        Easing = TweenKit.DefaultEase;
        _captured = false;
        _elapsed = 0;
    }

    /// <summary>Takes the start value, at the first step.</summary>
    private protected virtual void Capture() => _capture!();

    /// <summary>Sets the value for eased progress s.</summary>
    private protected virtual void Apply(float s) => _apply!(s);

    public Tween SetEase(Ease ease)
    {
        Easing = ease;
        return this;
    }

    internal override bool Targets(SceneObject o) => ReferenceEquals(Target, o);

    internal override bool Advance(float dt)
    {
        if (!_captured)
        {
            _captured = true;
            Capture();
        }
        _elapsed += dt;
        float s = Seconds <= 0 || _elapsed + EndSlack >= Seconds ? 1 : (float)(_elapsed / Seconds);
        Apply(TweenKit.Apply(Easing, s));
        if (s < 1) return false;
        Leftover = Math.Max(0, _elapsed - Math.Max(0, Seconds));
        return true;
    }
}

/// <summary>Tweens played one after another.</summary>
public sealed class TweenChain : TweenHandle
{
    private readonly List<TweenHandle> _items = new();
    private int _index;

    /// <summary>Made by <see cref="TweenKit.NewRecycledChain"/>: the kit takes the chain and its tweens back once it ends.</summary>
    internal bool Recycled { get; set; }
    internal List<TweenHandle> Items => _items;

    internal void Reset()
    {
        ResetHandle();
        _items.Clear();
        _index = 0;
        Recycled = false;
    }

    public TweenChain Then(TweenHandle tween)
    {
        tween.IsDone = true; // owned by the chain now; the kit no longer steps it by itself
        _items.Add(tween);
        return this;
    }

    internal override bool Targets(SceneObject o)
    {
        foreach (var t in _items)
            if (t.Targets(o)) return true;
        return false;
    }

    // The time an item leaves over in its last step goes to the next item, so a chain lasts the
    // sum of its items' seconds rather than gaining part of a frame at every item.
    internal override bool Advance(float dt)
    {
        while (_index < _items.Count)
        {
            var t = _items[_index];
            if (!t.Advance(dt)) return false;
            t.IsDone = false;
            t.Complete(GameEngine.Current);
            _index++;
            dt = (float)t.Leftover;
            Leftover = t.Leftover;
            if (Killed) return false; // a completion callback stopped the chain
        }
        return true;
    }
}

/// <summary>
/// The tweening library. A tween starts from its target's value at its first step, in the tween
/// phase of the frame it was made in, and eases to the end value over its seconds (default easing
/// <see cref="DefaultEase"/>; <see cref="LinearEase"/> for constant speed).
/// </summary>
public sealed class TweenKit
{
    public const Ease DefaultEase = Ease.OutQuad;
    public const Ease LinearEase = Ease.Linear;

    private readonly GameEngine _engine;
    private readonly List<TweenHandle> _active = new();
    private readonly List<TweenHandle> _pending = new();
    // Recycled chains that ended in the last step, and what they gave back, to be handed out again.
    private readonly List<TweenChain> _ended = new();
    private readonly Stack<PlacementTween> _spareTweens = new();
    private readonly Stack<TweenChain> _spareChains = new();

    internal TweenKit(GameEngine engine) => _engine = engine;

    public int ActiveCount => _active.Count + _pending.Count;

    private static GameEngine E => GameEngine.Current;

    public static Tween MoveTo(SceneObject target, Vector3 end, float seconds) =>
        E.Tweens.NewPlacementTween(target, PlacementTween.Kind.Position, end, seconds);

    public static Tween LocalMoveTo(SceneObject target, Vector3 end, float seconds) =>
        E.Tweens.NewPlacementTween(target, PlacementTween.Kind.LocalPosition, end, seconds);

    public static Tween ScaleTo(SceneObject target, Vector3 end, float seconds) =>
        E.Tweens.NewPlacementTween(target, PlacementTween.Kind.Scale, end, seconds);

    /// <summary>Moves in local space to <paramref name="end"/> while jumping <paramref name="jumps"/> times with the given height.</summary>
    public static Tween LocalJumpTo(SceneObject target, Vector3 end, float height, int jumps, float seconds) =>
        E.Tweens.NewPlacementTween(target, PlacementTween.Kind.LocalPosition, end, seconds, height, Math.Max(1, jumps));

    public static TweenChain NewChain() => E.Tweens.Add(new TweenChain());

    /// <summary>
    /// A chain for work that starts tweens all the time (an egg down the belt): once it has ended
    /// or been killed, the kit takes it and the tweens handed to it back and hands them out again
    /// as new ones. So nothing may keep its handle, or the handle of a tween given to it, past the
    /// statement that builds it, nor give such a tween to another chain.
    /// </summary>
    public static TweenChain NewRecycledChain()
    {
        var kit = E.Tweens;
        var chain = kit._spareChains.Count > 0 ? kit._spareChains.Pop() : new TweenChain();
        chain.Recycled = true;
        return kit.Add(chain);
    }

    /// <summary>
    /// Makes spares ahead for work that will keep up to <paramref name="chains"/> recycled chains
    /// of <paramref name="tweens"/> placement tweens each under way at once (a full belt), so that
    /// reaching it does not make them one at a time while the game plays.
    /// </summary>
    public static void Reserve(SceneObject target, int chains, int tweens)
    {
        var kit = E.Tweens;
        for (int i = 0; i < chains; i++)
        {
            var chain = new TweenChain();
            chain.Items.EnsureCapacity(tweens);
            kit._spareChains.Push(chain);
            for (int j = 0; j < tweens; j++)
                kit._spareTweens.Push(new PlacementTween(target, PlacementTween.Kind.Position, Vector3.Zero, 0) { Spare = true });
        }
        kit._active.EnsureCapacity(kit._active.Count + chains);
        kit._pending.EnsureCapacity(kit._pending.Count + chains);
        kit._ended.EnsureCapacity(chains);
    }

    private PlacementTween NewPlacementTween(SceneObject target, PlacementTween.Kind kind, Vector3 end, float seconds, float height = 0, int jumps = 0)
    {
        if (_spareTweens.Count == 0) return Add(new PlacementTween(target, kind, end, seconds, height, jumps));
        var t = _spareTweens.Pop();
        t.Restart(target, kind, end, seconds, height, jumps);
        return Add(t);
    }

    // Past the step the chain ended in, nothing refers to it or its tweens any more.
    private void TakeBackEnded()
    {
        foreach (var chain in _ended)
        {
            foreach (var item in chain.Items)
                if (item is PlacementTween { Spare: false } p)
                {
                    p.Spare = true;
                    _spareTweens.Push(p);
                }
            chain.Reset();
            _spareChains.Push(chain);
        }
        _ended.Clear();
    }

    /// <summary>Stops every tween and chain of a target without completing them.</summary>
    public static void KillAllOf(SceneObject target) => E.Tweens.Kill(target);

    private T Add<T>(T t) where T : TweenHandle
    {
        _pending.Add(t);
        return t;
    }

    private void Kill(SceneObject target)
    {
        Kill(_active, target);
        Kill(_pending, target);
    }

    private static void Kill(List<TweenHandle> list, SceneObject target)
    {
        foreach (var t in list)
            if (!t.Killed && t.Targets(target)) t.Killed = true;
    }

    internal static float Apply(Ease ease, float s) => ease switch
    {
        Ease.Linear => s,
        Ease.InOutQuad => s < 0.5f ? 2 * s * s : 1 - MathF.Pow(-2 * s + 2, 2) / 2,
        _ => 1 - (1 - s) * (1 - s),
    };

    internal void Step(float dt)
    {
        if (_pending.Count > 0)
        {
            foreach (var t in _pending)
                if (!t.IsDone) _active.Add(t); // tweens taken into a chain are stepped by it
            _pending.Clear();
        }
        if (_ended.Count > 0) TakeBackEnded();
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.Killed || t.IsDone) continue;
            bool finished = false;
            try { finished = t.Advance(dt); }
            catch (Exception ex) { _engine.ReportError("tween", ex); t.Killed = true; }
            if (finished && !t.Killed) t.Complete(_engine);
        }
        RemoveEnded();
    }

    // Drops the tweens that ended or were killed, in order, keeping the recycled chains among them
    // to be taken back: one pass over the list, as a removal through a predicate would make with a
    // call for each tween.
    private void RemoveEnded()
    {
        var active = _active;
        int keep = 0, count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.Killed && !t.IsDone)
            {
                if (keep != i) active[keep] = t;
                keep++;
                continue;
            }
            if (t is TweenChain { Recycled: true } chain) _ended.Add(chain);
        }
        if (keep < count) active.RemoveRange(keep, count - keep);
    }
}

/// <summary>
/// A tween of an object's position, local position or scale, optionally with jumps: one object
/// a tween, where a pair of closures would take four.
/// </summary>
internal sealed class PlacementTween : Tween
{
    public enum Kind { Position, LocalPosition, Scale }

    private Placement _placement;
    private Kind _kind;
    private Vector3 _end;
    private float _height;
    private int _jumps;
    private Vector3 _start;
    /// <summary>Taken back by the kit, waiting to be handed out again.</summary>
    internal bool Spare;

    public PlacementTween(SceneObject target, Kind kind, Vector3 end, float seconds, float height = 0, int jumps = 0)
        : base(target, seconds)
    {
        _placement = target.Placement;
        _kind = kind;
        _end = end;
        _height = height;
        _jumps = jumps;
    }

    internal void Restart(SceneObject target, Kind kind, Vector3 end, float seconds, float height, int jumps)
    {
        Restart(target, seconds);
        Spare = false;
        _placement = target.Placement;
        _kind = kind;
        _end = end;
        _height = height;
        _jumps = jumps;
        _start = default;
    }

    private protected override void Capture() => _start = _kind switch
    {
        Kind.Position => _placement.Position,
        Kind.LocalPosition => _placement.LocalPosition,
        _ => _placement.LocalScale,
    };

    private protected override void Apply(float s)
    {
        var value = Vector3.Lerp(_start, _end, s);
        if (_jumps > 0)
        {
            float phase = s * _jumps % 1f;
            float lift = s >= 1 ? 0 : _height * 4 * phase * (1 - phase);
            value += new Vector3(0, lift, 0);
        }
        switch (_kind)
        {
            case Kind.Position: _placement.Position = value; break;
            case Kind.LocalPosition: _placement.LocalPosition = value; break;
            default: _placement.LocalScale = value; break;
        }
    }
}
