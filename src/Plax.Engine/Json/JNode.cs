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

    // An array's elements or an object's member values, in stored order; an object's keys beside them.
    private readonly List<JNode>? _children;
    private readonly List<string>? _keys;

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
        : this(JNodeKind.Array) => _children = elements;

    private JNode(List<string> keys, List<JNode> values)
        : this(JNodeKind.Object)
    {
        _keys = keys;
        _children = values;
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
            return at >= 0 ? _children![at] : Absent;
        }
    }

    private int IndexOf(string key)
    {
        if (_keys is null) return -1;
        if (_keys.Count <= IndexedCount) return _keys.IndexOf(key);
        if (_index is null)
        {
            _index = new Dictionary<string, int>(_keys.Count, StringComparer.Ordinal);
            for (var i = 0; i < _keys.Count; i++) _index.TryAdd(_keys[i], i);
        }
        return _index.TryGetValue(key, out var found) ? found : -1;
    }

    /// <summary>The element of an array at <paramref name="index"/>; the absent node otherwise.</summary>
    public JNode this[int index] =>
        IsArray && index >= 0 && index < _children!.Count ? _children[index] : Absent;

    /// <summary>Elements of an array or members of an object; 0 for every other node.</summary>
    public int Count => _children?.Count ?? 0;

    /// <summary>A snapshot of an object's members as key and value, in stored order; empty for every other node.</summary>
    public IReadOnlyList<KeyValuePair<string, JNode>> Members
    {
        get
        {
            if (_keys is null) return Array.Empty<KeyValuePair<string, JNode>>();
            var members = new KeyValuePair<string, JNode>[_keys.Count];
            for (var i = 0; i < members.Length; i++) members[i] = new(_keys[i], _children![i]);
            return members;
        }
    }

    /// <summary>The member of an object at <paramref name="index"/> in stored order, read without a snapshot.</summary>
    public KeyValuePair<string, JNode> MemberAt(int index) =>
        _keys is not null && index >= 0 && index < _keys.Count
            ? new(_keys[index], _children![index])
            : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A snapshot of an array's elements or an object's member values, in order; empty for every other node.</summary>
    public IReadOnlyList<JNode> Children => _children?.ToArray() ?? Array.Empty<JNode>();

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
        if (_children is null) return false;
        var i = _children.FindIndex(e => ReferenceEquals(e, child));
        if (i < 0) return false;
        _children.RemoveAt(i);
        _keys?.RemoveAt(i);
        _index = null;
        return true;
    }

    /// <summary>
    /// Removes, in one pass in stored order, the elements of this array or the members of this object
    /// whose value <paramref name="match"/> accepts; returns how many went. <paramref name="match"/> may
    /// change the child it is given but not this node's own children. When it throws, the children it
    /// accepted so far are removed and the rest are kept.
    /// </summary>
    public int RemoveAll<TState>(Func<JNode, TState, bool> match, TState state)
    {
        if (_children is null) return 0;
        var kept = 0;
        var read = 0;
        var removed = 0;
        try
        {
            for (; read < _children.Count; read++)
            {
                if (match(_children[read], state)) continue;
                MoveUp(read, kept++);
            }
        }
        finally
        {
            // After a throw the rest, from the child being tested on, moves up unchanged.
            for (; read < _children.Count; read++) MoveUp(read, kept++);
            removed = _children.Count - kept;
            _children.RemoveRange(kept, removed);
            _keys?.RemoveRange(kept, removed);
            if (removed > 0) _index = null;
        }
        return removed;
    }

    private void MoveUp(int from, int to)
    {
        if (from == to) return;
        _children![to] = _children[from];
        if (_keys is not null) _keys[to] = _keys[from];
    }

    /// <summary>The node's JSON text (compact); see <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson();
}
