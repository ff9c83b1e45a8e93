using System.Buffers;

namespace Plax.Engine.Content;

/// <summary>
/// The bytes of one file of a bundle's archive, in a buffer rented from the shared pool and given back when
/// disposed: a bundle's files are inflated for a moment (to be checked, or read into their asset), and a run of
/// them near the entry bound reuses one buffer rather than leaving one of each for the collector.
/// </summary>
internal readonly struct EntryBytes : IDisposable
{
    private readonly byte[] _buffer;

    private EntryBytes(byte[] buffer, int length)
    {
        _buffer = buffer;
        Bytes = new ArraySegment<byte>(buffer, 0, length);
    }

    /// <summary>The file's bytes: the start of the rented buffer.</summary>
    public ArraySegment<byte> Bytes { get; }

    public static EntryBytes Rent(int length) => new(ArrayPool<byte>.Shared.Rent(length), length);

    public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);
}
