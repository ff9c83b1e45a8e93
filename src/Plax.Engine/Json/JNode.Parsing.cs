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
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            reader.Read();
            var root = Read(ref reader, names);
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

    // Reads the value at the reader's current token and leaves the reader on its last token.
    private static JNode Read(ref Utf8JsonReader reader, Dictionary<string, string> names)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JNode(new List<KeyValuePair<string, JNode>>());
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = ReadName(ref reader, names);
                    reader.Read();
                    node.SetMember(name, Read(ref reader, names));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var elements = new List<JNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    elements.Add(Read(ref reader, names));
                return new JNode(elements);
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

    // The documents repeat a few member names thousands of times: each distinct short name is made once.
    private static string ReadName(ref Utf8JsonReader reader, Dictionary<string, string> names)
    {
        if (reader.ValueSpan.Length > SharedNameLength) return reader.GetString()!;
        Span<char> buffer = stackalloc char[SharedNameLength];
        var chars = buffer[..reader.CopyString(buffer)];
        var lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var name)) return name;
        name = new string(chars);
        names.Add(name, name);
        return name;
    }
}
