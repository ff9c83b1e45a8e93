using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Plax.Engine.Content;

/// <summary>
/// The bundle file format: a zip holding "bundle.json" and the asset files it lists. The manifest is
/// <c>{"format": 1, "name": N, "assets": [{"name", "kind", "file", "sha256"}, ...]}</c>, assets in
/// load order; every listed file must be present with the SHA-256 given, so a damaged file is caught
/// before it is cached.
/// </summary>
internal sealed class BundleArchive
{
    public const string ManifestEntry = "bundle.json";
    public const int FormatVersion = 1;

    /// <summary>Upper bound of the unpacked size of one bundle, against archives that unpack without end.</summary>
    public const long MaxUnpackedBytes = 512L * 1024 * 1024;

    private static readonly string[] ManifestKeys = ["format", "name", "assets"];
    private static readonly string[] AssetKeys = ["name", "kind", "file", "sha256"];

    private BundleArchive(string name, IReadOnlyList<BundleAssetEntry> assets)
    {
        Name = name;
        Assets = assets;
    }

    /// <summary>The bundle's own name, from its manifest.</summary>
    public string Name { get; }

    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    /// <summary>Reads and checks a whole bundle; throws <see cref="BundleFormatException"/> saying what is wrong.</summary>
    public static BundleArchive Read(byte[] bytes, BundleLimits limits) => Read(new MemoryStream(bytes, writable: false), limits);

    /// <summary>
    /// Reads and checks a bundle from a seekable stream (a file), without a copy of the archive in memory:
    /// the archive's count of entries first, then "bundle.json", then only the files it lists (inflated,
    /// hashed and kept; an image's header checked against the side limit). An entry it does not list is
    /// never opened.
    /// </summary>
    public static BundleArchive Read(Stream archive, BundleLimits limits)
    {
        try
        {
            if (RecordedEntryCount(archive) is var count && count > limits.MaxArchiveEntries)
                throw new BundleFormatException($"the archive holds {count} entries, more than {limits.MaxArchiveEntries}");
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
            if (zip.Entries.Count > limits.MaxArchiveEntries)
                throw new BundleFormatException($"the archive holds {zip.Entries.Count} entries, more than {limits.MaxArchiveEntries}");
            long total = 0;
            var manifestBytes = Inflate(FileEntry(zip, ManifestEntry) ?? throw new BundleFormatException($"no {ManifestEntry}"), ref total);
            return ReadListed(zip, manifestBytes, limits, ref total);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new BundleFormatException($"not a readable archive ({e.Message})");
        }
    }

    private static BundleArchive ReadListed(ZipArchive zip, byte[] manifestBytes, BundleLimits limits, ref long total)
    {
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(manifestBytes).RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{ManifestEntry}: not JSON ({e.Message})");
        }
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{ManifestEntry}: not a JSON object");
        CheckKeys(root, ManifestKeys, "$");
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var f) || f != FormatVersion)
            throw new BundleFormatException($"{ManifestEntry}: $.format: expected {FormatVersion}");
        var name = RequiredText(root, "name", "$");
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BundleFormatException($"{ManifestEntry}: $.assets: expected an array");

        var assets = new List<BundleAssetEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var path = $"$.assets[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{ManifestEntry}: {path}: expected an object");
            CheckKeys(item, AssetKeys, path);
            var assetName = RequiredText(item, "name", path);
            if (!names.Add(assetName)) throw new BundleFormatException($"{ManifestEntry}: {path}.name: asset '{assetName}' listed twice");
            var kindText = RequiredText(item, "kind", path);
            if (!TryParseKind(kindText, out var kind))
                throw new BundleFormatException($"{ManifestEntry}: {path}.kind: unknown kind '{kindText}'");
            var file = RequiredText(item, "file", path);
            var sha = RequiredText(item, "sha256", path);
            var content = Inflate(FileEntry(zip, file) ?? throw new BundleFormatException($"{ManifestEntry}: {path}.file: '{file}' is missing"), ref total);
            if (!string.Equals(sha, Sha256(content), StringComparison.OrdinalIgnoreCase))
                throw new BundleFormatException($"{file}: content does not match its SHA-256");
            if (kind is AssetKind.Sprite or AssetKind.Texture && PngImage.TryReadSize(content, out var width, out var height)
                && (width > limits.MaxImageSide || height > limits.MaxImageSide))
                throw new BundleFormatException(
                    $"{kindText} '{assetName}' ({file}) is {width} x {height}, larger than {limits.MaxImageSide} x {limits.MaxImageSide}");
            assets.Add(new BundleAssetEntry(assetName, kind, file, content));
        }
        return new BundleArchive(name, assets);
    }

    public static string KindText(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static bool TryParseKind(string text, out AssetKind kind)
    {
        foreach (var k in Enum.GetValues<AssetKind>())
        {
            if (KindText(k) != text) continue;
            kind = k;
            return true;
        }
        kind = default;
        return false;
    }

    public static string Sha256(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content));

    // The file entry of this exact name; null when absent or a folder.
    private static ZipArchiveEntry? FileEntry(ZipArchive zip, string name) =>
        zip.GetEntry(name) is { } entry && !entry.FullName.EndsWith('/') ? entry : null;

    // One entry inflated into a buffer of its recorded size, so it costs its own size once; the listed
    // entries together stay within the unpacked bound.
    private static byte[] Inflate(ZipArchiveEntry entry, ref long total)
    {
        total += entry.Length;
        if (entry.Length > MaxUnpackedBytes || total > MaxUnpackedBytes)
            throw new BundleFormatException($"unpacks to more than {MaxUnpackedBytes} bytes");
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

    private static string RequiredText(JsonElement obj, string key, string path)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
            throw new BundleFormatException($"{ManifestEntry}: {path}.{key}: expected a non-empty text");
        return text;
    }

    private static void CheckKeys(JsonElement obj, string[] known, string path)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw new BundleFormatException($"{ManifestEntry}: {path}: unknown key '{p.Name}'");
    }
}
