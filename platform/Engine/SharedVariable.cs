namespace EggFarm.Platform;

/// <summary>
/// The change event of a shared variable. Listeners run synchronously inside the write, the last
/// subscribed first; subscribing a listener that is already there has no effect.
/// </summary>
public sealed class ValueEvent
{
    private readonly List<Action<SharedVariable>> _listeners = new();
    // The listeners as a raise sees them, made again only after a change of the list, so that a
    // write in the frame's work allocates nothing; a raise under way keeps the array it started with.
    private Action<SharedVariable>[]? _snapshot;

    public void Subscribe(Action<SharedVariable> listener)
    {
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void Unsubscribe(Action<SharedVariable> listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public int Count => _listeners.Count;

    internal void Raise(SharedVariable source)
    {
        var snapshot = _snapshot ??= _listeners.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--) snapshot[i](source);
    }
}

/// <summary>A named variable of the data framework, shared between objects.</summary>
public abstract class SharedVariable : DataAsset
{
    public ValueEvent ValueEvent { get; } = new();
    public abstract object? BoxedValue { get; }

    /// <summary>The variable's saved form.</summary>
    public abstract object GetSerializedData();
    /// <summary>Restores the saved form without raising the change event.</summary>
    public abstract void SetSerializedData(object? data);

    protected void RaiseChanged() => ValueEvent.Raise(this);
}

/// <summary>A typed shared variable: writing a different value stores it and raises the event once; an equal write does nothing.</summary>
public abstract class SharedVariable<T> : SharedVariable
{
    protected T StoredValue = default!;

    public T Value
    {
        get => StoredValue;
        set
        {
            if (EqualityComparer<T>.Default.Equals(StoredValue, value)) return;
            StoredValue = value;
            RaiseChanged();
        }
    }

    public override object? BoxedValue => StoredValue;
}
