using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Plax.TestSupport.Engine;

/// <summary>
/// Bundle files a hostile bucket serves and the content tools would never write: images whose header
/// declares a huge size, entries the bundle's manifest does not list, archives of many entries, records
/// that lie about an entry's size, JSON entries and manifests of millions of values.
/// </summary>
public static class HostileBundles
{
    /// <summary>
    /// One file of an archive; <paramref name="Kind"/> null for a file that "bundle.json" does not list. Stored
    /// as it is, or deflated with <paramref name="Deflate"/> (millions of zeros in a few kilobytes).
    /// </summary>
    public sealed record Entry(string Path, byte[] Content, string? Kind = null, string? Asset = null, bool Deflate = false);

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// A PNG of a few dozen bytes whose header declares <paramref name="width"/> x <paramref name="height"/>
    /// (8-bit RGBA): its image data holds only the first bytes of the first row.
    /// </summary>
    public static byte[] PngHeader(uint width, uint height) => Png(width, height, _ => new byte[64], 1);

    /// <summary>
    /// A whole PNG of <paramref name="width"/> x <paramref name="height"/> transparent black pixels, deflated row
    /// by row as it is written, so even a huge image costs one row of memory to make and little to store.
    /// </summary>
    public static byte[] BlankPng(int width, int height)
    {
        var row = new byte[1 + width * 4];
        return Png((uint)width, (uint)height, _ => row, height);
    }

    /// <summary>
    /// An archive of bundle <paramref name="name"/>: "bundle.json" listing the entries that have a kind, then
    /// every entry, stored as they are; entries of one path are one file listed under each of their names.
    /// </summary>
    public static byte[] Archive(string name, params Entry[] entries) => Archive(name, "", entries);

    /// <summary>
    /// As <see cref="Archive(string, Entry[])"/>, with <paramref name="extraMembers"/> (JSON members such as
    /// <c>"padding": [0]</c>, or "" for none) written at the end of "bundle.json".
    /// </summary>
    public static byte[] Archive(string name, string extraMembers, params Entry[] entries)
    {
        var assets = new JsonArray();
        foreach (var e in entries.Where(e => e.Kind is not null))
            assets.Add(new JsonObject
            {
                ["name"] = e.Asset ?? System.IO.Path.GetFileNameWithoutExtension(e.Path),
                ["kind"] = e.Kind,
                ["file"] = e.Path,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(e.Content)),
            });
        var manifest = new JsonObject { ["format"] = 1, ["name"] = name, ["assets"] = assets };
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var text = manifest.ToJsonString();
            if (extraMembers.Length > 0) text = text[..^1] + "," + extraMembers + "}";
            Write(zip, "bundle.json", Encoding.UTF8.GetBytes(text), CompressionLevel.Optimal);
            foreach (var e in entries.DistinctBy(e => e.Path))
                Write(zip, e.Path, e.Content, e.Deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        }
        return memory.ToArray();
    }

    /// <summary>The JSON text of an array of <paramref name="count"/> zeros, <c>[0,0,…]</c>: two bytes a value.</summary>
    public static byte[] Zeros(int count)
    {
        var text = new byte[System.Math.Max(2, count * 2 + 1)];
        text.AsSpan().Fill((byte)'0');
        text[0] = (byte)'[';
        for (var at = 2; at < text.Length - 1; at += 2) text[at] = (byte)',';
        text[^1] = (byte)']';
        return text;
    }

    /// <summary>
    /// Data entries each of <paramref name="bytes"/>, one per text of <paramref name="data"/> (a JSON object), named
    /// "data0", "data1", ... in "assets/0.json", "assets/1.json", ...: the text with spaces before its closing brace,
    /// deflated, so that many entries just under the entry bound fit in an archive of a few hundred kilobytes
    /// (33,000,000 bytes deflate to about 32 KB).
    /// </summary>
    public static Entry[] LargeData(int bytes, params string[] data) =>
        data.Select((json, i) =>
        {
            var text = Encoding.UTF8.GetBytes(json.TrimEnd());
            if (text.Length > bytes || text[^1] != (byte)'}') throw new ArgumentException($"'{json}' is no JSON object within {bytes} bytes", nameof(data));
            var content = new byte[bytes];
            content.AsSpan().Fill((byte)' ');
            text.AsSpan(0, text.Length - 1).CopyTo(content);
            content[^1] = (byte)'}';
            return new Entry($"assets/{i}.json", content, "data", "data" + i, Deflate: true);
        }).ToArray();

    /// <summary><paramref name="count"/> empty entries nobody lists, named "spare0", "spare1", ...</summary>
    public static Entry[] Spares(int count) => Enumerable.Range(0, count).Select(i => new Entry("spare" + i, [])).ToArray();

    /// <summary>
    /// The archive with the content of its file <paramref name="path"/> replaced by <paramref name="content"/>,
    /// and the SHA-256 "bundle.json" gives for it made to match, so only what the content is can be at fault.
    /// </summary>
    public static byte[] Replaced(byte[] archive, string path, byte[] content)
    {
        var files = new List<(string Path, byte[] Content)>();
        using (var zip = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read))
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                files.Add((entry.FullName, entry.FullName == path ? content : bytes.ToArray()));
            }
        if (!files.Any(f => f.Path == path)) throw new ArgumentException($"'{path}' is not in the archive", nameof(path));
        var manifest = JsonNode.Parse(files.Single(f => f.Path == "bundle.json").Content)!;
        foreach (var asset in manifest["assets"]!.AsArray())
            if ((string?)asset!["file"] == path) asset["sha256"] = Convert.ToHexStringLower(SHA256.HashData(content));
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in files)
                Write(zip, name, name == "bundle.json" ? Encoding.UTF8.GetBytes(manifest.ToJsonString()) : bytes, CompressionLevel.Optimal);
        return memory.ToArray();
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
            if (at + 46 + nameLength > bytes.Length || !bytes.AsSpan(at + 46, nameLength).SequenceEqual(name)) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 24), size);
            return bytes;
        }
        throw new ArgumentException($"'{path}' is not in the archive's directory", nameof(path));
    }

    /// <summary>The archive with the count of entries its end record gives changed to <paramref name="count"/>.</summary>
    public static byte[] RecordEntryCount(byte[] archive, ushort count)
    {
        var bytes = (byte[])archive.Clone();
        for (var at = bytes.Length - 22; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) != 0x06054b50) continue;
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 8), count);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 10), count);
            return bytes;
        }
        throw new ArgumentException("the archive has no end record", nameof(archive));
    }

    private static byte[] Png(uint width, uint height, Func<int, byte[]> row, int rows)
    {
        using var png = new MemoryStream();
        png.Write(PngSignature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
                for (var y = 0; y < rows; y++) z.Write(row(y));
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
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
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    // The CRC-32 of PNG chunks, bit by bit: a chunk's checksum is needed once per file.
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
