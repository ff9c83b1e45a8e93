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

    // A scalar's text (the empty text for null and the absent node), or a container's children: see
    // JNode.Children.cs. One field for both keeps every node small.
    private object _data = "";

    private const int IndexedCount = 8;

    private JNode(JNodeKind kind) => Kind = kind;

    private JNode(JNodeKind kind, string text)
        : this(kind) => _data = text;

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
            return at >= 0 ? ValueAt(at) : Absent;
        }
    }

    private int IndexOf(string key)
    {
        if (!IsObject) return -1;
        if (_count <= IndexedCount)
        {
            for (var i = 0; i < _count; i++)
                if (string.Equals(At(i).Key, key, StringComparison.Ordinal)) return i;
            return -1;
        }
        if (_data is not Indexed indexed)
        {
            var positions = new Dictionary<string, int>(_count, StringComparer.Ordinal);
            for (var i = 0; i < _count; i++) positions.TryAdd(At(i).Key!, i);
            _data = indexed = new Indexed(_data, positions);
        }
        return indexed.Positions.TryGetValue(key, out var found) ? found : -1;
    }

    /// <summary>The element of an array at <paramref name="index"/>; the absent node otherwise.</summary>
    public JNode this[int index] =>
        IsArray && index >= 0 && index < _count ? ValueAt(index) : Absent;

    /// <summary>Elements of an array or members of an object; 0 for every other node.</summary>
    public int Count => _count;

    /// <summary>A snapshot of an object's members as key and value, in stored order; empty for every other node.</summary>
    public IReadOnlyList<KeyValuePair<string, JNode>> Members
    {
        get
        {
            if (!IsObject) return Array.Empty<KeyValuePair<string, JNode>>();
            var members = new KeyValuePair<string, JNode>[_count];
            for (var i = 0; i < members.Length; i++) members[i] = new(At(i).Key!, ValueAt(i));
            return members;
        }
    }

    /// <summary>The member of an object at <paramref name="index"/> in stored order, read without a snapshot.</summary>
    public KeyValuePair<string, JNode> MemberAt(int index) =>
        IsObject && index >= 0 && index < _count
            ? new(At(index).Key!, ValueAt(index))
            : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The key of an object's member at <paramref name="index"/> in stored order, read without its value.</summary>
    public string KeyAt(int index) =>
        IsObject && index >= 0 && index < _count ? At(index).Key! : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// The kind of an array's element or an object's member at <paramref name="index"/>, read without
    /// making the child a node; <see cref="JNodeKind.Absent"/> where there is no child.
    /// </summary>
    public JNodeKind KindAt(int index) =>
        index >= 0 && index < _count ? (JNodeKind)At(index).Kind : JNodeKind.Absent;

    /// <summary>A snapshot of an array's elements or an object's member values, in order; empty for every other node.</summary>
    public IReadOnlyList<JNode> Children
    {
        get
        {
            if (_count == 0) return Array.Empty<JNode>();
            var children = new JNode[_count];
            for (var i = 0; i < children.Length; i++) children[i] = ValueAt(i);
            return children;
        }
    }

    /// <summary>
    /// The text value: a text's own characters, a number as written, "true" or "false";
    /// empty for null, arrays, objects and the absent node.
    /// </summary>
    public string Value => _data as string ?? "";

    /// <summary>The boolean of a boolean node; false for every other node.</summary>
    internal bool AsBoolean => Kind == JNodeKind.Boolean && ReferenceEquals(_data, True);

    /// <summary>The text value read as a number (invariant culture); 0 when it does not read as one.</summary>
    public double AsDouble =>
        double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    /// <summary>
    /// The text value read as a number and cut toward zero to a 32-bit integer (limited to its range):
    /// 7 and "7" read 7, 3.5 reads 3, true and "seven" read 0.
    /// </summary>
    public int AsInt => (int)System.Math.Clamp(AsLong, int.MinValue, int.MaxValue);

    /// <summary>As <see cref="AsInt"/>, as a 64-bit integer.</summary>
    internal long AsLong
    {
        get
        {
            if (long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            var d = System.Math.Truncate(AsDouble);
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        }
    }

    /// <summary>Removes <paramref name="child"/> (by reference) from this array or object; false when it is not a child.</summary>
    public bool Remove(JNode child)
    {
        var i = 0;
        while (i < _count && !ReferenceEquals(At(i).Data, child)) i++;
        if (i == _count) return false;
        for (; i < _count - 1; i++) At(i) = At(i + 1);
        Truncate(_count - 1);
        return true;
    }

    /// <summary>
    /// Removes, in one pass in stored order, the elements of this array or the members of this object
    /// whose value <paramref name="match"/> accepts; returns how many went. <paramref name="match"/> may
    /// change the child it is given but not this node's own children. When it throws, the children it
    /// accepted so far are removed and the rest are kept.
    /// </summary>
    internal int RemoveAll<TState>(Func<JNode, TState, bool> match, TState state) => RemoveWhere(match, state, containersOnly: false);

    /// <summary>
    /// As <see cref="RemoveAll{TState}"/>, testing only the children that are arrays or objects: texts,
    /// numbers, booleans and nulls stay, and are not made nodes.
    /// </summary>
    public int RemoveAllContainers<TState>(Func<JNode, TState, bool> match, TState state) => RemoveWhere(match, state, containersOnly: true);

    private int RemoveWhere<TState>(Func<JNode, TState, bool> match, TState state, bool containersOnly)
    {
        var count = _count;
        var kept = 0;
        var read = 0;
        try
        {
            for (; read < count; read++)
            {
                var test = !containersOnly || (JNodeKind)At(read).Kind is JNodeKind.Array or JNodeKind.Object;
                if (test && match(ValueAt(read), state)) continue;
                if (read != kept) At(kept) = At(read);
                kept++;
            }
        }
        finally
        {
            // After a throw the rest, from the child being tested on, moves up unchanged.
            for (; read < count; read++, kept++)
                if (read != kept) At(kept) = At(read);
            Truncate(kept);
        }
        return count - kept;
    }

    /// <summary>The node's JSON text (compact); see <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson();
}
