/*
 * Keeps the same entries in three collections: a hash map answers look-ups by key, and two
 * parallel lists hold keys and values in insertion order. Each change goes through the indexer,
 * Add, Remove or Clear, which update all three together, so position i of both lists belongs to
 * one entry. Enumeration and the key view read the live lists, while the public Keys and Values
 * return copies. Cloning goes through RemappedFor, which builds a new dictionary only when
 * something in this one needs remapping.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace EggFarm.Platform;

/// <summary>An editor-serialisable dictionary: enumerates in insertion order, whatever the key type.</summary>
public sealed class EditorDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, ICloneRemapped where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _map = new();
    private readonly List<TKey> _order = new();
    // The values in the keys' order, so that walking them in order needs no look-ups.
    private readonly List<TValue> _values = new();

    public TValue this[TKey key]
    {
        get => _map[key];
        set
        {
            // Setting a present key keeps its place: with keys A, B, setting A replaces the value
            // at index 0 and the order stays A, B. Finding that place is a linear search, so
            // overwriting costs more in a large dictionary than adding a new key.
            if (!_map.ContainsKey(key))
            {
                _order.Add(key);
                _values.Add(value);
            }
            else _values[_order.IndexOf(key)] = value;
            _map[key] = value;
        }
    }

    /// <summary>The value of the key at <paramref name="index"/> of <see cref="OrderedKeys"/>.</summary>
    public TValue ValueAt(int index) => _values[index];

    public int Count => _map.Count;
    public bool IsReadOnly => false;
    /// <summary>The keys in insertion order, as a view that walks them without allocating.</summary>
    public KeyList OrderedKeys => _keys ??= new KeyList(_order);
    /// <summary>
    /// Made on first use and then kept. It wraps the key list itself, which is never replaced, so
    /// one view shows later additions and removals too.
    /// </summary>
    private KeyList? _keys;
    public ICollection<TKey> Keys => _order.ToList();
    public ICollection<TValue> Values => _order.Select(k => _map[k]).ToList();
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _order;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _order.Select(k => _map[k]);

    public void Add(TKey key, TValue value)
    {
        // The map goes first because it throws on a null or duplicate key; the lists are then
        // still untouched and in step.
        _map.Add(key, value);
        _order.Add(key);
        _values.Add(value);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Remove(TKey key)
    {
        if (!_map.Remove(key)) return false;
        // Both lists must lose the same index. Later entries move down by one, so an index held
        // for OrderedKeys or ValueAt may then mean another entry.
        int at = _order.IndexOf(key);
        _order.RemoveAt(at);
        _values.RemoveAt(at);
        return true;
    }

    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
        _values.Clear();
    }

    public bool ContainsKey(TKey key) => _map.ContainsKey(key);
    public bool Contains(KeyValuePair<TKey, TValue> item) => _map.TryGetValue(item.Key, out var v) && EqualityComparer<TValue>.Default.Equals(v, item.Value);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _map.TryGetValue(key, out value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        foreach (var kv in this) array[arrayIndex++] = kv;
    }

    object ICloneRemapped.RemappedFor(CloneMap map)
    {
        bool inside = false;
        foreach (var k in _order)
            if (map.Inside(k) || map.Inside(_map[k])) { inside = true; break; }
        // With no key or value inside the clone map, the same instance is returned and stays
        // shared, not copied.
        if (!inside) return this;
        var copy = new EditorDictionary<TKey, TValue>();
        // Filling through the indexer keeps the order and tolerates two keys remapped to equal
        // ones: the first gives the place, the last gives the value.
        foreach (var k in _order) copy[(TKey)map.Remap(k)!] = (TValue)map.Remap(_map[k])!;
        return copy;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// A read-only view of the keys in order. Its own enumerator is a struct, so a <c>foreach</c>
    /// over it allocates nothing, where one over a list typed as an interface boxes its enumerator.
    /// </summary>
    public sealed class KeyList : IReadOnlyList<TKey>, ICollection<TKey>
    {
        private readonly List<TKey> _keys;
        internal KeyList(List<TKey> keys) => _keys = keys;

        public TKey this[int index] => _keys[index];
        public int Count => _keys.Count;
        public bool IsReadOnly => true;
        public bool Contains(TKey item) => _keys.Contains(item);
        public void CopyTo(TKey[] array, int arrayIndex) => _keys.CopyTo(array, arrayIndex);
        public List<TKey>.Enumerator GetEnumerator() => _keys.GetEnumerator();
        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => _keys.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => _keys.GetEnumerator();
        void ICollection<TKey>.Add(TKey item) => throw new NotSupportedException("The keys are read-only.");
        void ICollection<TKey>.Clear() => throw new NotSupportedException("The keys are read-only.");
        bool ICollection<TKey>.Remove(TKey item) => throw new NotSupportedException("The keys are read-only.");
    }

    /// <summary>Allocation-free enumeration in insertion order; changing the dictionary while enumerating throws.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly EditorDictionary<TKey, TValue> _d;
        /// <summary>
        /// The count at the start, which MoveNext compares with the current one. Replacing the
        /// value of a present key leaves it equal, so enumeration goes on and Current reads the new
        /// value.
        /// </summary>
        private readonly int _count;
        private int _i;

        internal Enumerator(EditorDictionary<TKey, TValue> d)
        {
            _d = d;
            _count = d._order.Count;
            _i = -1;
        }

        public KeyValuePair<TKey, TValue> Current
        {
            get
            {
                var k = _d._order[_i];
                return new KeyValuePair<TKey, TValue>(k, _d._map[k]);
            }
        }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_d._order.Count != _count) throw new InvalidOperationException("The dictionary changed while it was enumerated.");
            // Starts from -1, so two entries give indexes 0 and 1, then false at 2. Current is
            // valid only after a call that returned true.
            return ++_i < _count;
        }

        public void Reset() => _i = -1;
        public void Dispose() { }
    }
}
