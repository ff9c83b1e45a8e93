using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Plax.Engine.Json;

public sealed partial class JNode
{
    // Throws on a lone surrogate, as the document model's own transcoding does.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The objects of a document mostly repeat the same names in the same order: the name last read at
    // the same depth and position is reused when the next one reads the same, for the first
    // SharedNamePositions members of an object and names up to SharedNameLength bytes.
    private const int SharedNameLength = 64;
    private const int SharedNamePositions = 32;

    // One parser per thread, its buffers kept from one parse to the next.
    [ThreadStatic]
    private static Parser? _parser;

    /// <summary>
    /// Parses a JSON text. A key written twice keeps its first position and its last value.
    /// Throws <see cref="FormatException"/> for text that is not JSON or escapes half of a surrogate pair.
    /// </summary>
    public static JNode Parse(string text) => Parse(text, long.MaxValue);

    /// <summary>
    /// As <see cref="Parse(string)"/>, refusing a text of more than <paramref name="maxValues"/> values (texts,
    /// numbers, booleans, nulls, objects and arrays): a <see cref="FormatException"/> saying so as soon as the
    /// value past the limit is met, before the rest is read.
    /// </summary>
    public static JNode Parse(string text, long maxValues)
    {
        var utf8 = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetByteCount(text));
        try
        {
            var length = StrictUtf8.GetBytes(text, utf8);
            return ParseValid(utf8.AsSpan(0, length), maxValues);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    // Parses valid UTF-8 bytes.
    private static JNode ParseValid(ReadOnlySpan<byte> utf8, long maxValues)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8);
            reader.Read();
            var parser = _parser ?? new Parser();
            // Taken while in use; a parse that fails leaves its partly filled buffers behind.
            _parser = null;
            parser.Begin(utf8.Length, maxValues);
            var root = parser.Read(ref reader, 0);
            _parser = parser;
            var node = root.Data as JNode ?? Materialise(ref root);
            // Anything but white space after the value is an error of the reader.
            while (reader.Read()) { }
            return node;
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
    }

    // Children are gathered in a buffer per depth, so that each container gets storage of exactly its
    // size; a large object finds a key met again through a set per depth.
    private sealed class Parser
    {
        private readonly List<List<(byte[] Utf8, string Name)>> _names = [];
        private readonly List<List<Member>> _children = [];
        private readonly List<Dictionary<string, int>> _positions = [];

        // The block the scalars' bytes go to, below the large-object threshold.
        private const int BlockSize = 16 * 1024;
        private const int LongestStoredValue = 1024;
        private byte[] _block = [];
        private int _blockUsed;
        private int _documentLength;
        private long _maxValues;
        private long _valuesLeft;

        // Reads the value at the reader's current token and leaves the reader on its last token: a
        // container as its node, a scalar kept in the slot.
        public Member Read(ref Utf8JsonReader reader, int depth)
        {
            if (--_valuesLeft < 0) throw JsonValues.TooMany(_maxValues);
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    return new Member(null, ReadObject(ref reader, depth));
                case JsonTokenType.StartArray:
                {
                    var elements = Buffer(_children, depth);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        elements.Add(Read(ref reader, depth + 1));
                    var node = new JNode(JNodeKind.Array, elements);
                    elements.Clear();
                    return new Member(null, node);
                }
                case JsonTokenType.String:
                case JsonTokenType.Number:
                    return ReadScalar(ref reader);
                case JsonTokenType.True:
                    return new Member(JNodeKind.Boolean, True);
                case JsonTokenType.False:
                    return new Member(JNodeKind.Boolean, False);
                default:
                    return new Member(JNodeKind.Null, null);
            }
        }

        // A key met again keeps its first position and takes the new value.
        private JNode ReadObject(ref Utf8JsonReader reader, int depth)
        {
            var members = Buffer(_children, depth);
            Dictionary<string, int>? index = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = ReadName(ref reader, depth, members.Count);
                reader.Read();
                var value = Read(ref reader, depth + 1);
                int at;
                if (index is not null)
                {
                    // One probe of the set: a new key takes the position it is about to be added at.
                    ref var position = ref CollectionsMarshal.GetValueRefOrAddDefault(index, name, out var met);
                    if (!met) position = members.Count;
                    at = met ? position : -1;
                }
                else at = IndexOf(members, name);
                if (at >= 0)
                {
                    ref var kept = ref CollectionsMarshal.AsSpan(members)[at];
                    value.Key = kept.Key;
                    kept = value;
                    continue;
                }
                value.Key = name;
                members.Add(value);
                if (index is null && members.Count > IndexedCount)
                {
                    index = Buffer(_positions, depth);
                    for (var i = 0; i < members.Count; i++) index.Add(members[i].Key!, i);
                }
            }
            // The node builds its own look-up index when it is first read by key.
            var node = new JNode(JNodeKind.Object, members);
            // A set grown much larger than this object once is emptied key by key: clearing it would
            // cost its whole size for every object after.
            if (index is not null)
            {
                if (members.Count * 4 >= index.EnsureCapacity(0)) index.Clear();
                else foreach (var member in CollectionsMarshal.AsSpan(members)) index.Remove(member.Key!);
            }
            members.Clear();
            return node;
        }

        // A text or number keeps its UTF-8 bytes (escapes resolved) in the document's blocks; a long one
        // is made a text at once. A text that escapes half of a surrogate pair throws here, as on reading.
        private Member ReadScalar(ref Utf8JsonReader reader)
        {
            var kind = reader.TokenType == JsonTokenType.String ? JNodeKind.Text : JNodeKind.Number;
            var raw = reader.ValueSpan;
            if (raw.Length == 0) return new Member(kind, "");
            if (raw.Length > LongestStoredValue)
                return new Member(kind, kind == JNodeKind.Text ? reader.GetString()! : Encoding.UTF8.GetString(raw));
            if (_blockUsed + raw.Length > _block.Length)
            {
                // Never more than the rest of the document can fill.
                var rest = _documentLength - (int)reader.BytesConsumed + raw.Length;
                _block = new byte[System.Math.Clamp(rest, raw.Length, BlockSize)];
                _blockUsed = 0;
            }
            var length = reader.ValueIsEscaped ? reader.CopyString(_block.AsSpan(_blockUsed)) : Copy(raw, _block.AsSpan(_blockUsed));
            var member = new Member(kind, _block, _blockUsed, length);
            _blockUsed += length;
            return member;
        }

        private static int Copy(ReadOnlySpan<byte> from, Span<byte> to)
        {
            from.CopyTo(to);
            return from.Length;
        }

        /// <summary>
        /// Starts a document of <paramref name="length"/> UTF-8 bytes and at most <paramref name="maxValues"/>
        /// values: its scalars share no block with another's.
        /// </summary>
        public void Begin(int length, long maxValues)
        {
            _documentLength = length;
            _maxValues = maxValues;
            _valuesLeft = maxValues;
            _block = [];
            _blockUsed = 0;
        }

        private static int IndexOf(List<Member> members, string name)
        {
            var span = CollectionsMarshal.AsSpan(members);
            for (var i = 0; i < span.Length; i++)
                if (string.Equals(span[i].Key, name, StringComparison.Ordinal)) return i;
            return -1;
        }

        private static T Buffer<T>(List<T> buffers, int depth) where T : new()
        {
            while (buffers.Count <= depth) buffers.Add(new T());
            return buffers[depth];
        }

        private string ReadName(ref Utf8JsonReader reader, int depth, int position)
        {
            if (position >= SharedNamePositions || reader.ValueSpan.Length > SharedNameLength) return reader.GetString()!;
            var names = Buffer(_names, depth);
            if (position < names.Count && reader.ValueTextEquals(names[position].Utf8)) return names[position].Name;
            var name = reader.GetString()!;
            var entry = (Encoding.UTF8.GetBytes(name), name);
            if (position < names.Count) names[position] = entry;
            else if (position == names.Count) names.Add(entry);
            return name;
        }
    }
}
