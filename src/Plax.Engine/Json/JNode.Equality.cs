using System.Globalization;

namespace Plax.Engine.Json;

public sealed partial class JNode
{
    /// <summary>
    /// True when <paramref name="text"/> equals this node as a value: only a text node with exactly these
    /// characters does (a number node never equals a text, so 7 is not "7").
    /// </summary>
    public bool ValueEquals(string? text) => text is not null && Kind == JNodeKind.Text && Value == text;

    /// <summary>
    /// True when both nodes hold the same value: the same kind, numbers of the same value (1 equals 1.0), the same
    /// text or boolean, arrays with equal elements in order, objects with equal members in the same order.
    /// </summary>
    public bool ValueEquals(JNode? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (Kind != other.Kind) return false;
        return Kind switch
        {
            JNodeKind.Number => SameNumber(Value, other.Value),
            JNodeKind.Array => SameChildren(other, keys: false),
            JNodeKind.Object => SameChildren(other, keys: true),
            _ => Value == other.Value,
        };
    }

    private bool SameChildren(JNode other, bool keys)
    {
        if (Count != other.Count) return false;
        for (var i = 0; i < Count; i++)
        {
            if (keys)
            {
                var (a, b) = (MemberAt(i), other.MemberAt(i));
                if (a.Key != b.Key || !a.Value.ValueEquals(b.Value)) return false;
            }
            else if (!this[i].ValueEquals(other[i])) return false;
        }
        return true;
    }

    // Numbers beyond the double range compare as written.
    private static bool SameNumber(string a, string b) =>
        a == b || (double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && double.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && double.IsFinite(x) && x == y);
}
