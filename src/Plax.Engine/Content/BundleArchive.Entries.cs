using System.Buffers.Binary;
using System.IO.Compression;

namespace Plax.Engine.Content;

// The archive's entries, read one by one and only when listed: their count from the end record first.
internal sealed partial class BundleArchive
{
    // The file entry of this exact name; null when absent or a folder.
    private static ZipArchiveEntry? FileEntry(ZipArchive zip, string name) =>
        zip.GetEntry(name) is { } entry && !entry.FullName.EndsWith('/') ? entry : null;

    // One entry inflated into a buffer of its recorded size, so it costs its own size once: refused by that
    // record before it is inflated when the listed entries together pass the unpacked bound, or when it passes
    // its own bound (<paramref name="maxBytes"/>, the entry named as <paramref name="what"/>); a record that
    // understates it fails the inflating.
    private static byte[] Inflate(ZipArchiveEntry entry, BundleLimits limits, ref long total, long maxBytes, string what)
    {
        total += entry.Length;
        if (entry.Length > limits.MaxUnpackedBytes || total > limits.MaxUnpackedBytes)
            throw new BundleFormatException($"unpacks to more than {limits.MaxUnpackedBytes} bytes");
        if (entry.Length > maxBytes) throw new BundleFormatException($"{what} unpacks to {entry.Length} bytes, more than {maxBytes}");
        using var stream = entry.Open();
        var content = new byte[entry.Length];
        if (stream.ReadAtLeast(content, content.Length, throwOnEndOfStream: false) != content.Length || stream.ReadByte() >= 0)
            throw new BundleFormatException($"{entry.FullName}: unpacked size differs from the archive's record");
        return content;
    }

    // The count of entries the archive's end record gives, read before its directory is (listing a
    // directory of millions of entries costs memory of its own); -1 when there is no end record to read,
    // which the archive reader then reports.
    private static long RecordedEntryCount(Stream archive)
    {
        const int EndRecordBytes = 22;
        if (!archive.CanSeek || archive.Length < EndRecordBytes) return -1;
        var tail = new byte[(int)System.Math.Min(archive.Length, EndRecordBytes + ushort.MaxValue)];
        archive.Seek(-tail.Length, SeekOrigin.End);
        archive.ReadExactly(tail);
        archive.Seek(0, SeekOrigin.Begin);
        for (var at = tail.Length - EndRecordBytes; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at)) != 0x06054b50) continue;
            long count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 10));
            // A zip64 archive keeps its count in its own end record, found through the locator before this one.
            if (count == ushort.MaxValue && at >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at - 20)) == 0x07064b50)
            {
                var offset = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at - 12));
                if (offset < 0 || offset > archive.Length - 56) return count;
                var record = new byte[56];
                archive.Seek(offset, SeekOrigin.Begin);
                archive.ReadExactly(record);
                archive.Seek(0, SeekOrigin.Begin);
                if (BinaryPrimitives.ReadUInt32LittleEndian(record) == 0x06064b50)
                    count = (long)System.Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(32)), long.MaxValue);
            }
            return count;
        }
        return -1;
    }
}
