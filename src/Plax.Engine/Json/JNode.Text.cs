using System.Globalization;
using System.Text;

namespace Plax.Engine.Json;

public sealed partial class JNode
{
    /// <summary>
    /// The node as JSON text: texts in double quotes, numbers as written, members in stored order.
    /// The absent node gives the empty text.
    /// </summary>
    public string ToJson(bool indented = false)
    {
        var builder = new StringBuilder();
        Write(builder, indented, 0);
        return builder.ToString();
    }

    private void Write(StringBuilder b, bool indented, int depth)
    {
        switch (Kind)
        {
            case JNodeKind.Array:
                WriteContainer(b, indented, depth, '[', ']');
                return;
            case JNodeKind.Object:
                WriteContainer(b, indented, depth, '{', '}');
                return;
            default:
                WriteScalar(b, Kind, Value);
                return;
        }
    }

    private static void WriteScalar(StringBuilder b, JNodeKind kind, string value)
    {
        switch (kind)
        {
            case JNodeKind.Null:
                b.Append("null");
                return;
            case JNodeKind.Text:
                WriteText(b, value);
                return;
            case JNodeKind.Number:
            case JNodeKind.Boolean:
                b.Append(value);
                return;
        }
    }

    private void WriteContainer(StringBuilder b, bool indented, int depth, char open, char close)
    {
        b.Append(open);
        for (var i = 0; i < _count; i++)
        {
            if (i > 0) b.Append(',');
            if (indented) NewLine(b, depth + 1);
            ref var child = ref At(i);
            if (child.Key is not null)
            {
                WriteText(b, child.Key);
                b.Append(indented ? ": " : ":");
            }
            // A scalar not yet read as a node is written from its slot.
            if (child.Data is JNode node) node.Write(b, indented, depth + 1);
            else WriteScalar(b, (JNodeKind)child.Kind, child.Text);
        }
        if (indented && _count > 0) NewLine(b, depth);
        b.Append(close);
    }

    private static void NewLine(StringBuilder b, int depth) => b.Append('\n').Append(' ', depth * 2);

    // JSON's own escapes and \u for the other control characters; every other character as it is. A format
    // that escapes more (a wire of ASCII alone) keeps a writer of its own: what its peers read is its rule.
    private static void WriteText(StringBuilder b, string text)
    {
        b.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\b': b.Append("\\b"); break;
                case '\f': b.Append("\\f"); break;
                default:
                    if (c < ' ') b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        b.Append('"');
    }
}
