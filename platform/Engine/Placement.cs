namespace EggFarm.Platform;

/// <summary>
/// Position, scale and angles of a scene object relative to its parent. The farm is 2D: world
/// position is parent position + parent scale * local position; angles only turn the object's own
/// drawing (a 180 degree y angle mirrors a sprite), they do not turn children.
/// </summary>
public sealed class Placement
{
    private readonly List<Placement> _children = new();
    private Placement? _parent;

    public SceneObject Owner { get; }
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 LocalAngles { get; set; }

    internal Placement(SceneObject owner) => Owner = owner;

    public Placement? Parent
    {
        get => _parent;
        set => SetParent(value, keepWorld: false);
    }

    public int ChildCount => _children.Count;
    public Placement ChildAt(int index) => _children[index];
    public IReadOnlyList<Placement> Children => _children;

    /// <summary>Moves the object under another parent; with <paramref name="keepWorld"/> its world position and scale stay as they were.</summary>
    public void SetParent(Placement? parent, bool keepWorld)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot be placed under itself.");
        var world = Position;
        var worldScale = Scale;
        if (_parent != null) _parent._children.Remove(this);
        else Owner.Engine.RemoveRoot(Owner);
        _parent = parent;
        if (Owner.CarriesBehaviours)
        {
            Owner.Engine.BehaviourTreeChanged(Owner.CarriesFrameSteps);
            parent?.Owner.MarkCarries(Owner.CarriesFrameSteps);
        }
        if (parent != null) parent._children.Add(this);
        else Owner.Engine.AddRoot(Owner);
        Owner.Engine.SceneChanged();
        if (!keepWorld) return;
        // Keeping the world placement keeps the drawn size too, as engines do when re-parenting.
        var ps = parent?.Scale ?? Vector3.One;
        LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        Position = world;
    }

    /// <summary>World scale: the product of the scales up the tree.</summary>
    public Vector3 Scale
    {
        get
        {
            var s = LocalScale;
            for (var p = _parent; p != null; p = p._parent) s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>
    /// <see cref="Position"/> and <see cref="Scale"/> together, in one walk up the tree instead of
    /// two: the renderer asks both of every sprite every frame.
    /// </summary>
    public (Vector3 Position, Vector3 Scale) World()
    {
        var pos = LocalPosition;
        var scale = LocalScale;
        for (var p = _parent; p != null; p = p._parent)
        {
            var s = p.LocalScale;
            pos = p.LocalPosition + s * pos;
            scale *= s;
        }
        return (pos, scale);
    }

    public Vector3 Position
    {
        get
        {
            // Walks up once: each parent places what lies below it by its own scale and position.
            var pos = LocalPosition;
            for (var p = _parent; p != null; p = p._parent) pos = p.LocalPosition + p.LocalScale * pos;
            return pos;
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            // The parent's position and scale from one walk up (a tween moves eggs this way every frame).
            var (pp, ps) = _parent.World();
            var d = value - pp;
            LocalPosition = new Vector3(Div(d.X, ps.X), Div(d.Y, ps.Y), Div(d.Z, ps.Z));
        }
    }

    // Scales are nearly always one, and a division by one, which gives its number back exactly,
    // is a slow step to wait for.
    private static float Div(float a, float b) => b == 1 ? a : b == 0 ? 0 : a / b;

    public int SiblingIndex => _parent == null ? 0 : _parent._children.IndexOf(this);
}
