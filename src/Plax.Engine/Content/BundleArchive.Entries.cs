using System.Buffers.Binary;
using System.IO.Compression;

namespace Plax.Engine.Content;

// The archive's entries, read one by one and only when listed: their count from the end record first.
internal sealed partial class BundleArchive
{
    // The file entry of this exact name; null when absent or a folder.
    private static ZipArchiveEntry? FileEntry(ZipArchive zip, string name) =>
        zip.GetEntry(name) is { } entry && !entry.FullName.EndsWith('/') ? entry : null;

    private const string SizeDiffers = "unpacked size differs from the archive's record";

    // The recorded size of one listed entry, counted into the listed entries' total: refused by that record
    // before it is inflated when the total passes the unpacked bound, or when it passes its own bound
    // (<paramref name="maxBytes"/>, the entry named as <paramref name="what"/>).
    private static int Counted(ZipArchiveEntry entry, BundleLimits limits, ref long total, long maxBytes, string what)
    {
        total += entry.Length;
        if (entry.Length > limits.MaxUnpackedBytes || total > limits.MaxUnpackedBytes)
            throw new BundleFormatException($"unpacks to more than {limits.MaxUnpackedBytes} bytes");
        if (entry.Length > maxBytes) throw new BundleFormatException($"{what} unpacks to {entry.Length} bytes, more than {maxBytes}");
        // Past an array's size no bound lets it through: the entry bound is a setting of at most a whole number's range.
        if (entry.Length > Array.MaxLength) throw new BundleFormatException($"{what} unpacks to {entry.Length} bytes, more than {Array.MaxLength}");
        return (int)entry.Length;
    }

    // One listed entry counted and inflated, costing its own size once, for the moment it is looked at.
    private static EntryBytes Inflate(ZipArchiveEntry entry, BundleLimits limits, ref long total, long maxBytes, string what)
    {
        var content = EntryBytes.Rent(Counted(entry, limits, ref total, maxBytes, what));
        try
        {
            Inflate(entry, content.Bytes);
            return content;
        }
        catch
        {
            content.Dispose();
            throw;
        }
    }

    // Fills content with the entry, whose record gave its length; a record that understates it fails.
    private static void Inflate(ZipArchiveEntry entry, Span<byte> content)
    {
        if (!TryInflate(entry, content)) throw new BundleFormatException($"{entry.FullName}: {SizeDiffers}");
    }

    // False when the entry unpacks to another length than content's.
    private static bool TryInflate(ZipArchiveEntry entry, Span<byte> content)
    {
        using var stream = entry.Open();
        return stream.ReadAtLeast(content, content.Length, throwOnEndOfStream: false) == content.Length && stream.ReadByte() < 0;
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
