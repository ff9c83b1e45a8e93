using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Plax.Engine.Json;

public sealed partial class JNode
{
    // Throws on a lone surrogate, as the document model's own transcoding does.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Member names up to this length are shared between the objects of one document.
    private const int SharedNameLength = 64;

    /// <summary>
    /// Parses a JSON text. A key written twice keeps its first position and its last value.
    /// Throws <see cref="FormatException"/> for text that is not JSON or escapes half of a surrogate pair.
    /// </summary>
    public static JNode Parse(string text)
    {
        var utf8 = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetByteCount(text));
        try
        {
            var length = StrictUtf8.GetBytes(text, utf8);
            var reader = new Utf8JsonReader(utf8.AsSpan(0, length));
            reader.Read();
            var root = new Parser().Read(ref reader, 0);
            // Anything but white space after the value is an error of the reader.
            while (reader.Read()) { }
            return root;
        }
        catch (JsonException e)
        {
            throw new FormatException("Invalid JSON text: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // A text escaping half of a surrogate pair ("\ud800") is well formed but has no text value.
            throw new FormatException("Invalid JSON text: " + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    // The state of one parse: children are gathered in a buffer per depth, so that each container
    // gets a list of exactly its size, and short member names are shared.
    private sealed class Parser
    {
        private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
        private readonly List<List<JNode>> _elements = [];
        private readonly List<List<KeyValuePair<string, JNode>>> _members = [];

        // Reads the value at the reader's current token and leaves the reader on its last token.
        public JNode Read(ref Utf8JsonReader reader, int depth)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    return ReadObject(ref reader, depth);
                case JsonTokenType.StartArray:
                {
                    var elements = Buffer(_elements, depth);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        elements.Add(Read(ref reader, depth + 1));
                    var node = new JNode(new List<JNode>(elements));
                    elements.Clear();
                    return node;
                }
                case JsonTokenType.String:
                    return new JNode(JNodeKind.Text, reader.GetString()!);
                case JsonTokenType.Number:
                    return new JNode(JNodeKind.Number, Encoding.UTF8.GetString(reader.ValueSpan));
                case JsonTokenType.True:
                    return new JNode(JNodeKind.Boolean, "true", true);
                case JsonTokenType.False:
                    return new JNode(JNodeKind.Boolean, "false", false);
                default:
                    return new JNode(JNodeKind.Null);
            }
        }

        // A key met again keeps its first position and takes the new value.
        private JNode ReadObject(ref Utf8JsonReader reader, int depth)
        {
            var members = Buffer(_members, depth);
            Dictionary<string, int>? index = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = ReadName(ref reader);
                reader.Read();
                var value = Read(ref reader, depth + 1);
                var at = -1;
                if (index is not null) at = index.GetValueOrDefault(name, -1);
                else
                {
                    for (var i = 0; i < members.Count; i++)
                        if (members[i].Key == name) { at = i; break; }
                }
                if (at >= 0)
                {
                    members[at] = new(name, value);
                    continue;
                }
                members.Add(new(name, value));
                if (index is not null) index.Add(name, members.Count - 1);
                else if (members.Count > IndexedCount)
                {
                    index = new Dictionary<string, int>(StringComparer.Ordinal);
                    for (var i = 0; i < members.Count; i++) index.Add(members[i].Key, i);
                }
            }
            var node = new JNode(new List<KeyValuePair<string, JNode>>(members), index);
            members.Clear();
            return node;
        }

        private static List<T> Buffer<T>(List<List<T>> buffers, int depth)
        {
            while (buffers.Count <= depth) buffers.Add([]);
            return buffers[depth];
        }

        // The documents repeat a few member names thousands of times: each distinct short name is made once.
        private string ReadName(ref Utf8JsonReader reader)
        {
            if (reader.ValueSpan.Length > SharedNameLength) return reader.GetString()!;
            Span<char> buffer = stackalloc char[SharedNameLength];
            var chars = buffer[..reader.CopyString(buffer)];
            var lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(chars, out var name)) return name;
            name = new string(chars);
            _names.Add(name, name);
            return name;
        }
    }
}
