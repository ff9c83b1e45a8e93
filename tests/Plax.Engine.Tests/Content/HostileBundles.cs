using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Plax.Engine.Content;

namespace Plax.Engine.Tests.Content;

/// <summary>Bundle archives the writer would never make: images whose header lies, entries the manifest does not list.</summary>
public static class HostileBundles
{
    /// <summary>One file of an archive; <paramref name="Kind"/> null for a file that bundle.json does not list.</summary>
    public sealed record Entry(string Path, byte[] Content, string? Kind = null, string? Asset = null);

    /// <summary>
    /// A PNG of a few dozen bytes whose header declares <paramref name="width"/> x <paramref name="height"/>:
    /// signature, IHDR (8-bit RGBA), the first bytes of its image data and IEND.
    /// </summary>
    public static byte[] PngHeader(uint width, uint height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true)) z.Write(new byte[64]);
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An archive of bundle <paramref name="name"/>: "bundle.json" listing the files that have a kind, then every file, in order.</summary>
    public static byte[] Archive(string name, params Entry[] files)
    {
        var assets = new JsonArray();
        foreach (var f in files.Where(f => f.Kind is not null))
            assets.Add(new JsonObject
            {
                ["name"] = f.Asset ?? System.IO.Path.GetFileNameWithoutExtension(f.Path),
                ["kind"] = f.Kind,
                ["file"] = f.Path,
                ["sha256"] = BundleArchive.Sha256(f.Content),
            });
        var manifest = new JsonObject { ["format"] = BundleArchive.FormatVersion, ["name"] = name, ["assets"] = assets };
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleArchive.ManifestEntry, Encoding.UTF8.GetBytes(manifest.ToJsonString()), CompressionLevel.Optimal);
            foreach (var f in files) Write(zip, f.Path, f.Content, CompressionLevel.NoCompression);
        }
        return memory.ToArray();
    }

    /// <summary>A file of <paramref name="count"/> bytes of one value.</summary>
    public static byte[] Bytes(int count, byte value = (byte)'x') => Enumerable.Repeat(value, count).ToArray();

    /// <summary>The archive with the stored bytes of <paramref name="marker"/> replaced by as many '#', so the entry holding it no longer matches its checksum.</summary>
    public static byte[] Spoil(byte[] archive, string marker)
    {
        var bytes = (byte[])archive.Clone();
        var at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(marker));
        if (at < 0) throw new ArgumentException($"'{marker}' is not stored in the archive", nameof(marker));
        bytes.AsSpan(at, marker.Length).Fill((byte)'#');
        return bytes;
    }

    /// <summary>The archive with the unpacked size its directory records for <paramref name="path"/> changed to <paramref name="size"/>.</summary>
    public static byte[] RecordSize(byte[] archive, string path, uint size)
    {
        var bytes = (byte[])archive.Clone();
        var name = Encoding.UTF8.GetBytes(path);
        for (var at = 0; at + 46 <= bytes.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != 0x02014b50) continue;
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
            if (!bytes.AsSpan(at + 46, nameLength).SequenceEqual(name)) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 24), size);
            return bytes;
        }
        throw new ArgumentException($"'{path}' is not in the archive's directory", nameof(path));
    }

    private static void Write(ZipArchive zip, string path, byte[] content, CompressionLevel level)
    {
        using var stream = zip.CreateEntry(path, level).Open();
        stream.Write(content);
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    // The CRC-32 of PNG chunks (and zip), bit by bit: a fixture's few bytes need no table.
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
