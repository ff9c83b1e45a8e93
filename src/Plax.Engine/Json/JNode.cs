using System.Globalization;

namespace Plax.Engine.Json;

/// <summary>
/// A node of a parsed JSON document: object, array, text, number, boolean or null. Reading a missing
/// key or position never fails: it gives the shared absent node, whose text is empty, whose integer is
/// 0 and which has no children. Objects keep their members in stored order.
/// </summary>
public sealed partial class JNode
{
    /// <summary>The node read for a missing key or position.</summary>
    public static readonly JNode Absent = new(JNodeKind.Absent);

    private readonly string _text = "";
    private readonly bool _boolean;
    private readonly List<JNode>? _elements;
    private readonly List<KeyValuePair<string, JNode>>? _members;

    // Position of each member by key, kept for objects larger than IndexedCount; dropped on removal
    // and built again on the next look-up.
    private Dictionary<string, int>? _index;

    private const int IndexedCount = 8;

    private JNode(JNodeKind kind) => Kind = kind;

    private JNode(JNodeKind kind, string text, bool boolean = false)
        : this(kind)
    {
        _text = text;
        _boolean = boolean;
    }

    private JNode(List<JNode> elements)
        : this(JNodeKind.Array) => _elements = elements;

    private JNode(List<KeyValuePair<string, JNode>> members, Dictionary<string, int>? index = null)
        : this(JNodeKind.Object)
    {
        _members = members;
        _index = index;
    }

    public JNodeKind Kind { get; }

    public bool IsAbsent => Kind == JNodeKind.Absent;

    public bool IsArray => Kind == JNodeKind.Array;

    public bool IsObject => Kind == JNodeKind.Object;

    /// <summary>The member of an object under <paramref name="key"/>; the absent node otherwise.</summary>
    public JNode this[string key]
    {
        get
        {
            var at = IndexOf(key);
            return at >= 0 ? _members![at].Value : Absent;
        }
    }

    private int IndexOf(string key)
    {
        if (_members is null) return -1;
        if (_members.Count <= IndexedCount)
        {
            for (var i = 0; i < _members.Count; i++)
                if (_members[i].Key == key) return i;
            return -1;
        }
        if (_index is null)
        {
            _index = new Dictionary<string, int>(_members.Count, StringComparer.Ordinal);
            for (var i = 0; i < _members.Count; i++) _index.TryAdd(_members[i].Key, i);
        }
        return _index.TryGetValue(key, out var found) ? found : -1;
    }

    /// <summary>The element of an array at <paramref name="index"/>; the absent node otherwise.</summary>
    public JNode this[int index] =>
        _elements is not null && index >= 0 && index < _elements.Count ? _elements[index] : Absent;

    /// <summary>Elements of an array or members of an object; 0 for every other node.</summary>
    public int Count => _elements?.Count ?? _members?.Count ?? 0;

    /// <summary>A snapshot of an object's members as key and value, in stored order; empty for every other node.</summary>
    public IReadOnlyList<KeyValuePair<string, JNode>> Members =>
        _members is null ? Array.Empty<KeyValuePair<string, JNode>>() : _members.ToArray();

    /// <summary>The member of an object at <paramref name="index"/> in stored order, read without a snapshot.</summary>
    public KeyValuePair<string, JNode> MemberAt(int index) =>
        _members is not null && index >= 0 && index < _members.Count
            ? _members[index]
            : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A snapshot of an array's elements or an object's member values, in order; empty for every other node.</summary>
    public IReadOnlyList<JNode> Children =>
        _elements?.ToArray() ?? _members?.Select(m => m.Value).ToArray() ?? Array.Empty<JNode>();

    /// <summary>
    /// The text value: a text's own characters, a number as written, "true" or "false";
    /// empty for null, arrays, objects and the absent node.
    /// </summary>
    public string Value => _text;

    /// <summary>The boolean of a boolean node; false for every other node.</summary>
    public bool AsBoolean => Kind == JNodeKind.Boolean && _boolean;

    /// <summary>The text value read as a number (invariant culture); 0 when it does not read as one.</summary>
    public double AsDouble =>
        double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    /// <summary>
    /// The text value read as a number and cut toward zero to a 32-bit integer (limited to its range):
    /// 7 and "7" read 7, 3.5 reads 3, true and "seven" read 0.
    /// </summary>
    public int AsInt => (int)System.Math.Clamp(AsLong, int.MinValue, int.MaxValue);

    /// <summary>As <see cref="AsInt"/>, as a 64-bit integer.</summary>
    public long AsLong
    {
        get
        {
            if (long.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            var d = System.Math.Truncate(AsDouble);
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        }
    }

    /// <summary>Removes <paramref name="child"/> (by reference) from this array or object; false when it is not a child.</summary>
    public bool Remove(JNode child)
    {
        if (_elements is not null)
        {
            var i = _elements.FindIndex(e => ReferenceEquals(e, child));
            if (i < 0) return false;
            _elements.RemoveAt(i);
            return true;
        }
        if (_members is not null)
        {
            var i = _members.FindIndex(m => ReferenceEquals(m.Value, child));
            if (i < 0) return false;
            _members.RemoveAt(i);
            _index = null;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes, in one pass in stored order, the elements of this array or the members of this object
    /// whose value <paramref name="match"/> accepts; returns how many went. <paramref name="match"/> may
    /// change the child it is given but not this node's own children. When it throws, the children it
    /// accepted so far are removed and the rest are kept.
    /// </summary>
    public int RemoveAll<TState>(Func<JNode, TState, bool> match, TState state)
    {
        if (_elements is not null) return Compact(_elements, static e => e, match, state);
        if (_members is null) return 0;
        var removed = Compact(_members, static m => m.Value, match, state);
        if (removed > 0) _index = null;
        return removed;
    }

    private static int Compact<T, TState>(List<T> items, Func<T, JNode> valueOf, Func<JNode, TState, bool> match, TState state)
    {
        var kept = 0;
        var read = 0;
        var removed = 0;
        try
        {
            for (; read < items.Count; read++)
            {
                var item = items[read];
                if (match(valueOf(item), state)) continue;
                items[kept++] = item;
            }
        }
        finally
        {
            // After a throw the rest, from the child being tested on, moves up unchanged.
            for (; read < items.Count; read++) items[kept++] = items[read];
            removed = items.Count - kept;
            items.RemoveRange(kept, removed);
        }
        return removed;
    }

    /// <summary>The node's JSON text (compact); see <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson();
}
