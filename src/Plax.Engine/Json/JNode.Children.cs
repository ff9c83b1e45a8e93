using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Plax.Engine.Ui;

namespace Plax.Engine.Json;

public sealed partial class JNode
{
    // The texts of the two boolean nodes, shared by all of them.
    private const string True = "true";
    private const string False = "false";

    // A container keeps its children in one array of exactly its size, or, past ChunkSize children,
    // in chunks of ChunkSize: no array of a document reaches the large-object heap (85,000 bytes),
    // whose allocations bring a full collection with them.
    private const int ChunkBits = 11;
    private const int ChunkSize = 1 << ChunkBits;
    private const int ChunkMask = ChunkSize - 1;

    // Elements of an array or members of an object; at most _count of the slots are in use.
    private int _count;

    // A child: an object's member with its key, or an array's element with none. A container child is
    // its node; a text, number, boolean or null stays in the slot (kind and text, or kind and UTF-8
    // bytes at Start of a block shared by the document) until first read as a node, and that node is
    // kept in the slot, so every read gives the same node. A document is mostly scalars: this keeps
    // most of its values out of objects of their own.
    private struct Member
    {
        public string? Key;
        // The node; or, for a scalar not yet read as one, its text (string), its bytes (byte[]) or
        // nothing (null).
        public object? Data;
        public int Start;
        public ushort Length;
        public byte Kind;

        public Member(string? key, JNode node)
        {
            Key = key;
            Data = node;
            Kind = (byte)node.Kind;
        }

        public Member(JNodeKind kind, object? data, int start = 0, int length = 0)
        {
            Data = data;
            Start = start;
            Length = (ushort)length;
            Kind = (byte)kind;
        }

        // The scalar's text without making it a node.
        public readonly string Text => Data switch
        {
            JNode node => node.Value,
            string text => text,
            byte[] block => Encoding.UTF8.GetString(block, Start, Length),
            _ => "",
        };
    }

    // An object past IndexedCount members, once read by key: its children with the position of each
    // key. Dropped on removal and built again on the next look-up.
    private sealed class Indexed(object children, Dictionary<string, int> positions)
    {
        public readonly object Children = children;
        public readonly Dictionary<string, int> Positions = positions;
    }

    private JNode(JNodeKind kind, List<Member> children)
        : this(kind)
    {
        var items = CollectionsMarshal.AsSpan(children);
        _count = items.Length;
        if (items.Length <= ChunkSize)
        {
            _data = items.ToArray();
            return;
        }
        var chunks = new Member[(items.Length + ChunkMask) >> ChunkBits][];
        for (var c = 0; c < chunks.Length; c++)
            chunks[c] = items.Slice(c << ChunkBits, System.Math.Min(ChunkSize, items.Length - (c << ChunkBits))).ToArray();
        _data = chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Member At(int index)
    {
        if (_data is Member[] items) return ref items[index];
        return ref Stored(_data, index);
    }

    private static ref Member Stored(object data, int index)
    {
        if (data is Indexed indexed) data = indexed.Children;
        if (data is Member[] items) return ref items[index];
        return ref ((Member[][])data)[index >> ChunkBits][index & ChunkMask];
    }

    // The child at index as a node, made on first read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JNode ValueAt(int index)
    {
        ref var member = ref At(index);
        return member.Data as JNode ?? Materialise(ref member);
    }

    private static JNode Materialise(ref Member member)
    {
        var data = member.Data;
        var kind = (JNodeKind)member.Kind;
        var node = kind == JNodeKind.Null ? new JNode(kind) : new JNode(kind, member.Text);
        // Two threads reading the same child for the first time agree on one node.
        return Interlocked.CompareExchange(ref member.Data, node, data) is JNode first ? first : node;
    }

    // Keeps the first count children and lets go of the rest.
    private void Truncate(int count)
    {
        if (count == _count) return;
        for (var i = count; i < _count; i++) At(i) = default;
        _count = count;
        if (_data is Indexed indexed) _data = indexed.Children;
    }
}
