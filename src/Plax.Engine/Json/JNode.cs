using System.Globalization;
using System.Text.Json;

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

    private JNode(JNodeKind kind) => Kind = kind;

    private JNode(JNodeKind kind, string text, bool boolean = false)
        : this(kind)
    {
        _text = text;
        _boolean = boolean;
    }

    private JNode(List<JNode> elements)
        : this(JNodeKind.Array) => _elements = elements;

    private JNode(List<KeyValuePair<string, JNode>> members)
        : this(JNodeKind.Object) => _members = members;

    public JNodeKind Kind { get; }

    public bool IsAbsent => Kind == JNodeKind.Absent;

    public bool IsArray => Kind == JNodeKind.Array;

    public bool IsObject => Kind == JNodeKind.Object;

    /// <summary>
    /// Parses a JSON text. A key written twice keeps its first position and its last value.
    /// Throws <see cref="FormatException"/> for text that is not JSON.
    /// </summary>
    public static JNode Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return From(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new FormatException("Invalid JSON text: " + e.Message, e);
        }
    }

    private static JNode From(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var members = new List<KeyValuePair<string, JNode>>();
                foreach (var property in element.EnumerateObject())
                {
                    var value = From(property.Value);
                    var at = members.FindIndex(m => m.Key == property.Name);
                    if (at >= 0) members[at] = new(property.Name, value);
                    else members.Add(new(property.Name, value));
                }
                return new JNode(members);
            }
            case JsonValueKind.Array:
                return new JNode(element.EnumerateArray().Select(From).ToList());
            case JsonValueKind.String:
                return new JNode(JNodeKind.Text, element.GetString()!);
            case JsonValueKind.Number:
                return new JNode(JNodeKind.Number, element.GetRawText());
            case JsonValueKind.True:
                return new JNode(JNodeKind.Boolean, "true", true);
            case JsonValueKind.False:
                return new JNode(JNodeKind.Boolean, "false", false);
            default:
                return new JNode(JNodeKind.Null);
        }
    }

    /// <summary>The member of an object under <paramref name="key"/>; the absent node otherwise.</summary>
    public JNode this[string key]
    {
        get
        {
            if (_members is null) return Absent;
            foreach (var m in _members)
                if (m.Key == key) return m.Value;
            return Absent;
        }
    }

    /// <summary>The element of an array at <paramref name="index"/>; the absent node otherwise.</summary>
    public JNode this[int index] =>
        _elements is not null && index >= 0 && index < _elements.Count ? _elements[index] : Absent;

    /// <summary>Elements of an array or members of an object; 0 for every other node.</summary>
    public int Count => _elements?.Count ?? _members?.Count ?? 0;

    /// <summary>A snapshot of an object's members as key and value, in stored order; empty for every other node.</summary>
    public IReadOnlyList<KeyValuePair<string, JNode>> Members =>
        _members is null ? Array.Empty<KeyValuePair<string, JNode>>() : _members.ToArray();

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
            return true;
        }
        return false;
    }

    /// <summary>The node's JSON text (compact); see <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson();
}
