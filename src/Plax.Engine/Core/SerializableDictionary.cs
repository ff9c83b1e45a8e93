using System.Collections;

namespace Plax.Engine.Core;

/// <summary>
/// A map that scene data and bundles fill: key/value pairs in the order given, with lookup by key.
/// Bundle JSON gives it as a list of <c>{"key": ..., "value": ...}</c>; each instance of a template gets its own copy.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    private List<Entry> _entries = new();
    [NonSerialized] private Dictionary<TKey, int>? _index;

    /// <summary>The number of pairs.</summary>
    internal int Count => _entries.Count;

    /// <summary>The keys in order.</summary>
    public IEnumerable<TKey> Keys => _entries.Select(e => e.key);

    /// <summary>The values in the order of their keys.</summary>
    public IEnumerable<TValue> Values => _entries.Select(e => e.value);

    /// <summary>The value of <paramref name="key"/>; reading a missing key throws <see cref="KeyNotFoundException"/>, writing adds it at the end.</summary>
    public TValue this[TKey key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"no key '{key}'");
        set
        {
            if (Index.TryGetValue(key, out var i)) _entries[i].value = value;
            else Append(key, value);
        }
    }

    /// <summary>Adds a pair at the end; a key already present throws <see cref="ArgumentException"/>.</summary>
    public void Add(TKey key, TValue value)
    {
        if (ContainsKey(key)) throw new ArgumentException($"key '{key}' is already present", nameof(key));
        Append(key, value);
    }

    /// <summary>True when <paramref name="key"/> has a value.</summary>
    public bool ContainsKey(TKey key) => Index.ContainsKey(key);

    /// <summary>The value of <paramref name="key"/> in <paramref name="value"/>; false (and the default) when it has none.</summary>
    public bool TryGetValue(TKey key, out TValue value)
    {
        if (Index.TryGetValue(key, out var i))
        {
            value = _entries[i].value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Removes the pair of <paramref name="key"/>, keeping the order of the others.</summary>
    public bool Remove(TKey key)
    {
        if (!Index.TryGetValue(key, out var i)) return false;
        _entries.RemoveAt(i);
        _index = null;
        return true;
    }

    /// <summary>Removes every pair.</summary>
    internal void Clear()
    {
        _entries.Clear();
        _index = null;
    }

    /// <summary>The pairs in order.</summary>
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() =>
        _entries.Select(e => new KeyValuePair<TKey, TValue>(e.key, e.value)).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Append(TKey key, TValue value)
    {
        _entries.Add(new Entry { key = key, value = value });
        Index[key] = _entries.Count - 1;
    }

    // Built on first lookup: a copy made field by field starts without one.
    private Dictionary<TKey, int> Index
    {
        get
        {
            if (_index is not null) return _index;
            _index = new Dictionary<TKey, int>();
            for (var i = 0; i < _entries.Count; i++) _index[_entries[i].key] = i;
            return _index;
        }
    }

    [Serializable]
    private sealed class Entry
    {
        /// <summary>The pair's key.</summary>
        public TKey key = default!;
        /// <summary>The pair's value.</summary>
        public TValue value = default!;
    }
}
