namespace EggFarm.Platform;

/// <summary>Anything attached to a scene object: behaviours, views, effects, agents.</summary>
public abstract class Part
{
    public SceneObject Owner { get; private set; } = null!;
    // Both kept here as well as on the owner: frame steps read them all the time, and one object
    // fewer to fetch for each of them counts with hundreds of chicks.
    public Placement Placement { get; private set; } = null!;
    public GameEngine Engine { get; private set; } = null!;

    private bool _enabled = true;

    /// <summary>Disabled parts get no frame steps and are not drawn.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Who keeps an answer of which behaviours are active keeps it while the tree count stands.
            // A part not yet on an object is counted when it is registered there.
            if (this is SceneBehaviour && Owner is { } owner) owner.Engine.BehaviourTreeChanged(true);
            EnabledChanged();
        }
    }

    /// <summary>Runs when <see cref="Enabled"/> changes, for parts whose engine system keeps who is on.</summary>
    protected virtual void EnabledChanged() { }

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        Placement = owner.Placement;
        Engine = owner.Engine;
    }

    internal Part ShallowCopy()
    {
        var copy = (Part)MemberwiseClone();
        copy.Owner = null!;
        copy.Placement = null!;
        copy.Engine = null!;
        copy.ResetRuntimeState();
        return copy;
    }

    /// <summary>Clears per-instance runtime state that a copy must not share (started flags, routines).</summary>
    protected virtual void ResetRuntimeState() { }

    internal void RemapFrom(Part source, CloneMap map)
    {
        foreach (var f in CloneMap.FieldsOf(GetType()))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            var v = f.GetValue(this);
            var r = map.RemapField(v);
            if (!ReferenceEquals(v, r)) f.SetValue(this, r);
        }
    }

    /// <summary>Runs after every reference of a clone has been remapped; deep-copy private state here.</summary>
    public virtual void OnCloned(CloneMap map) { }

    /// <summary>Creation step: runs when the object is created or cloned (after a scene load, in creation order).</summary>
    public virtual void OnCreated() { }
}
