using System.Collections;
using System.Reflection;

namespace EggFarm.Platform;

/// <summary>
/// A node of the scene tree. It carries a <see cref="Placement"/> and any number of parts
/// (behaviours, views, effects). An object is active when it and every parent are shown.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Part> _parts = new();
    private bool _shown = true;

    public string Name { get; set; }
    public Placement Placement { get; }
    public GameEngine Engine { get; }
    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>Free-form tag that the renderer and tests may use to find objects; no game logic reads it.</summary>
    public string? Tag { get; set; }

    internal SceneObject(GameEngine engine, string name, Placement? parent)
    {
        Engine = engine;
        Name = name;
        Placement = new Placement(this);
        if (parent != null) Placement.Parent = parent;
        else engine.AddRoot(this);
    }

    /// <summary>A new named object at the scene root (or under a parent).</summary>
    public static SceneObject Create(string name, Placement? parent = null) => new(GameEngine.Current, name, parent);

    public bool IsShown => _shown;

    /// <summary>A behaviour (or a crowd agent, whose crowd keeps who is active by the same count) is on this object or below it; once set it stays set.</summary>
    internal bool CarriesBehaviours { get; private set; }
    /// <summary>The same for behaviours with frame steps.</summary>
    internal bool CarriesFrameSteps { get; private set; }

    // Marks this object and every parent as carrying behaviours (with frame steps).
    internal void MarkCarries(bool steps)
    {
        for (var p = Placement; p != null; p = p.Parent)
        {
            var o = p.Owner;
            if (o.CarriesBehaviours && (!steps || o.CarriesFrameSteps)) return;
            o.CarriesBehaviours = true;
            if (steps) o.CarriesFrameSteps = true;
        }
    }

    internal bool ShownHere => _shown;

    /// <summary>Shown here and in every parent.</summary>
    public bool ActiveInTree
    {
        get
        {
            for (var p = Placement; p != null; p = p.Parent)
                if (!p.Owner._shown) return false;
            return true;
        }
    }

    public void SetShown(bool shown)
    {
        if (_shown == shown) return;
        bool wasActive = ActiveInTree;
        _shown = shown;
        Engine.SceneChanged();
        if (CarriesBehaviours) Engine.BehaviourTreeChanged(CarriesFrameSteps);
        if (wasActive && !ActiveInTree) NotifyHidden(this);
        else if (!wasActive && ActiveInTree) NotifyShown(this);
    }

    // Showing an object starts the effects below it that play when shown, as a burst placed in the
    // scene plays when its object is switched on.
    private static void NotifyShown(SceneObject root)
    {
        foreach (var part in root._parts)
            if (part is ParticleEffect { PlayOnShown: true, Enabled: true } effect) effect.Play();
        for (int i = 0; i < root.Placement.ChildCount; i++)
        {
            var child = root.Placement.ChildAt(i).Owner;
            if (child._shown) NotifyShown(child);
        }
    }

    // Hiding an object ends the engine routines of every behaviour below it.
    private static void NotifyHidden(SceneObject root)
    {
        foreach (var part in root._parts)
            if (part is SceneBehaviour b) b.StopRoutines();
        for (int i = 0; i < root.Placement.ChildCount; i++)
        {
            var child = root.Placement.ChildAt(i).Owner;
            if (child._shown) NotifyHidden(child);
        }
    }

    public T AddPart<T>() where T : Part, new() => AddPart(new T());

    public T AddPart<T>(T part) where T : Part
    {
        if (part.Owner != null) throw new InvalidOperationException("A part belongs to one object only.");
        part.Attach(this);
        _parts.Add(part);
        Engine.SceneChanged();
        Engine.RegisterPart(part);
        return part;
    }

    /// <summary>The first part of a type on this object, or null.</summary>
    public T? Lookup<T>() where T : class
    {
        foreach (var p in _parts)
            if (p is T t) return t;
        return null;
    }

    /// <summary>Every part of a type on this object and all objects below it, hidden ones included, depth first.</summary>
    public List<T> LookupAllBelow<T>() where T : class
    {
        var list = new List<T>();
        CollectBelow(list);
        return list;
    }

    private void CollectBelow<T>(List<T> into) where T : class
    {
        foreach (var p in _parts)
            if (p is T t) into.Add(t);
        for (int i = 0; i < Placement.ChildCount; i++)
            Placement.ChildAt(i).Owner.CollectBelow(into);
    }

    /// <summary>Finds a descendant by name, depth first; null when absent.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < Placement.ChildCount; i++)
        {
            var c = Placement.ChildAt(i).Owner;
            if (c.Name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// A copy of this object's whole tree, placed under <paramref name="parent"/> (or the root).
    /// Fields of the copied parts that point inside the source tree point into the copy; everything
    /// else (sprites, assets, outside objects) is shared, as instantiating a prefab does.
    /// </summary>
    public SceneObject Clone(Placement? parent = null, string? name = null)
    {
        var map = new CloneMap();
        var copy = CopyTree(this, parent, map);
        if (name != null) copy.Name = name;
        foreach (var (src, dst) in map.Parts) dst.RemapFrom(src, map);
        foreach (var (_, dst) in map.Parts) dst.OnCloned(map);
        foreach (var (_, dst) in map.Parts) Engine.PartCreated(dst);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Placement? parent, CloneMap map)
    {
        var dst = new SceneObject(src.Engine, src.Name, parent) { Tag = src.Tag, _shown = src._shown };
        dst.Placement.LocalPosition = src.Placement.LocalPosition;
        dst.Placement.LocalScale = src.Placement.LocalScale;
        dst.Placement.LocalAngles = src.Placement.LocalAngles;
        map.Objects[src] = dst;
        foreach (var p in src._parts)
        {
            var c = p.ShallowCopy();
            c.Attach(dst);
            dst._parts.Add(c);
            map.Parts.Add((p, c));
            map.PartMap[p] = c;
        }
        for (int i = 0; i < src.Placement.ChildCount; i++)
            CopyTree(src.Placement.ChildAt(i).Owner, dst.Placement, map);
        foreach (var c in dst._parts) src.Engine.RegisterPart(c, created: false);
        return dst;
    }

    public override string ToString() => Name;
}

/// <summary>A container that a clone copies when it holds references into the copied tree.</summary>
public interface ICloneRemapped
{
    /// <summary>This container when nothing in it is inside the copied tree, else a copy pointing into the copy.</summary>
    object RemappedFor(CloneMap map);
}

/// <summary>Source-to-copy map of one clone, used to remap references inside the copied tree.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Part, Part> PartMap = new(ReferenceEqualityComparer.Instance);
    internal readonly List<(Part src, Part dst)> Parts = new();

    /// <summary>The copy of a scene object, part or placement of the source tree; anything else unchanged.</summary>
    public object? Remap(object? value) => value switch
    {
        null => null,
        SceneObject o => Objects.TryGetValue(o, out var c) ? c : o,
        Placement p => Objects.TryGetValue(p.Owner, out var c) ? c.Placement : p,
        Part part => PartMap.TryGetValue(part, out var c) ? c : part,
        _ => value,
    };

    public T Remap<T>(T value) where T : class => (T)Remap((object)value)!;

    /// <summary>Whether a value is an object, placement or part of the copied tree.</summary>
    public bool Inside(object? value) => value switch
    {
        SceneObject o => Objects.ContainsKey(o),
        Placement p => Objects.ContainsKey(p.Owner),
        Part part => PartMap.ContainsKey(part),
        _ => false,
    };

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Part); type = type.BaseType)
                list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Copies a list whose items point into the source tree, so the copy does not share it;
    /// lists of outside objects and other values are left shared.
    /// </summary>
    internal object? RemapField(object? value)
    {
        if (value is null) return null;
        if (value is SceneObject or Placement or Part) return Remap(value);
        // A copy has bindings of its own: adding a listener to it leaves the source alone.
        if (value is SceneEvent ev) return ev.CopyFor(this);
        if (value is ICloneRemapped remapped) return remapped.RemappedFor(this);
        if (value is Array array && array.Rank == 1 && !array.GetType().GetElementType()!.IsValueType)
        {
            bool inside = false;
            foreach (var item in array)
                if (Inside(item)) { inside = true; break; }
            if (!inside) return value;
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i)), i);
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            bool any = false;
            foreach (var item in list)
                if (Inside(item)) { any = true; break; }
            if (!any) return value;
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var item in list) copy.Add(Remap(item));
            return copy;
        }
        return value;
    }
}
