using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plax.Engine.Json;

public sealed partial class JNode
{
    // The texts of the two boolean nodes, shared by all of them.
    private const string True = "true";
    private const string False = "false";

    // A container keeps its children in one array of exactly its size, or, past ChunkSize children,
    // in chunks of ChunkSize: no array of a document reaches the large-object heap (85,000 bytes),
    // whose allocations bring a full collection with them.
    private const int ChunkBits = 12;
    private const int ChunkSize = 1 << ChunkBits;
    private const int ChunkMask = ChunkSize - 1;

    // Elements of an array or members of an object; at most _count of the slots are in use.
    private int _count;

    // A child: an object's member with its key, or an array's element with none.
    private struct Member(string? key, JNode value)
    {
        public string? Key = key;
        public JNode Value = value;

        public readonly KeyValuePair<string, JNode> Pair => new(Key!, Value);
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
        return ref ((Member[][])_data)[index >> ChunkBits][index & ChunkMask];
    }

    // Keeps the first count children and lets go of the rest.
    private void Truncate(int count)
    {
        if (count == _count) return;
        for (var i = count; i < _count; i++) At(i) = default;
        _count = count;
        _index = null;
    }
}
