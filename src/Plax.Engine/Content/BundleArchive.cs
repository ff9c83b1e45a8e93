using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Plax.Engine.Json;

namespace Plax.Engine.Content;

/// <summary>
/// The bundle file format: a zip holding "bundle.json" and the asset files it lists. The manifest is
/// <c>{"format": 1, "name": N, "assets": [{"name", "kind", "file", "sha256"}, ...]}</c>, assets in
/// load order; every listed file must be present with the SHA-256 given, so a damaged file is caught
/// before it is cached. A bundle read holds its archive open, and an asset's file is inflated from it
/// again, and its SHA-256 checked again, each time the asset is read: the bundle keeps none of its files.
/// </summary>
internal sealed partial class BundleArchive : IDisposable
{
    public const string ManifestEntry = "bundle.json";
    public const int FormatVersion = 1;

    /// <summary>The default upper bound of the unpacked size of one bundle, against archives that unpack without end.</summary>
    public const long MaxUnpackedBytes = 512L * 1024 * 1024;

    private static readonly string[] ManifestKeys = ["format", "name", "assets"];
    private static readonly string[] AssetKeys = ["name", "kind", "file", "sha256"];

    private readonly ZipArchive _zip;

    private BundleArchive(ZipArchive zip, string name, IReadOnlyList<BundleAssetEntry> assets)
    {
        _zip = zip;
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
    /// the archive's count of entries first, then "bundle.json" (its bytes bounded, its values counted), then
    /// only the files it lists, one at a time (each refused by its recorded size before it is inflated when
    /// over the entry bound, then inflated and hashed; a JSON entry's values counted before it is parsed as its
    /// reader parses it; an image's format and header read, its sides checked against the side limit and the
    /// bytes the listed images decode to summed against the decoded limit), so a bundle kept is one whose
    /// entries parse and whose images' headers read, and the check holds one entry at a time. Image data is
    /// decoded only when its asset is loaded. An entry it does not list is never opened. The archive takes
    /// the stream: it is closed with the archive, or at once when the check fails.
    /// </summary>
    public static BundleArchive Read(Stream archive, BundleLimits limits)
    {
        ZipArchive? zip = null;
        var kept = false;
        try
        {
            if (RecordedEntryCount(archive) is var count && count > limits.MaxArchiveEntries)
                throw new BundleFormatException($"the archive holds {count} entries, more than {limits.MaxArchiveEntries}");
            zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: false);
            if (zip.Entries.Count > limits.MaxArchiveEntries)
                throw new BundleFormatException($"the archive holds {zip.Entries.Count} entries, more than {limits.MaxArchiveEntries}");
            long total = 0;
            var manifest = FileEntry(zip, ManifestEntry) ?? throw new BundleFormatException($"no {ManifestEntry}");
            BundleArchive read;
            using (var manifestBytes = Inflate(manifest, limits, ref total, limits.MaxManifestBytes, ManifestEntry))
                read = ReadListed(zip, manifestBytes.Bytes, limits, ref total);
            kept = true;
            return read;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new BundleFormatException($"not a readable archive ({e.Message})");
        }
        finally
        {
            if (!kept)
            {
                zip?.Dispose();
                archive.Dispose();
            }
        }
    }

    private static BundleArchive ReadListed(ZipArchive zip, ArraySegment<byte> manifestBytes, BundleLimits limits, ref long total)
    {
        JsonElement root;
        try
        {
            JsonValues.Check(manifestBytes, limits.MaxJsonValues);
            root = JsonDocument.Parse(manifestBytes).RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{ManifestEntry}: not JSON ({e.Message})");
        }
        catch (FormatException e)
        {
            throw new BundleFormatException($"{ManifestEntry}: {e.Message}");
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
        // Wide enough for any two 32-bit sides, whatever the side limit.
        UInt128 decoded = 0;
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
            var entry = FileEntry(zip, file) ?? throw new BundleFormatException($"{ManifestEntry}: {path}.file: '{file}' is missing");
            using var inflated = Inflate(entry, limits, ref total, limits.MaxEntryBytes, $"{kindText} '{assetName}' ({file})");
            var content = inflated.Bytes;
            if (!Matches(sha, content))
                throw new BundleFormatException($"{file}: content does not match its SHA-256");
            if (kind is AssetKind.Sprite or AssetKind.Texture)
            {
                if (PngImage.TryReadSize(content, out var width, out var height))
                {
                    if (width > limits.MaxImageSide || height > limits.MaxImageSide)
                        throw new BundleFormatException(
                            $"{kindText} '{assetName}' ({file}) is {width} x {height}, larger than {limits.MaxImageSide} x {limits.MaxImageSide}");
                    // Each listing decodes on its own, so one file listed under many names counts each time;
                    // refused as soon as the sum passes the bound, before the rest is inflated.
                    decoded += (UInt128)(ulong)width * (ulong)height * 4;
                    if (decoded > (ulong)limits.MaxDecodedBytes)
                        throw new BundleFormatException($"its images decode to {decoded} bytes, more than {limits.MaxDecodedBytes}");
                }
                if (PngImage.HeaderFault(content) is { } fault) throw new BundleFormatException($"{kindText} '{assetName}' ({file}) is {fault}");
            }
            else if (IsJson(kind) && JsonFault(content, limits.MaxJsonValues) is { } fault)
            {
                throw new BundleFormatException($"{kindText} '{assetName}' ({file}): {fault}");
            }
            assets.Add(new BundleAssetEntry(assetName, kind, file, sha));
        }
        return new BundleArchive(zip, name, assets);
    }

    /// <summary>
    /// The bytes of <paramref name="asset"/>'s file, inflated from the archive anew (within the size its record
    /// gave at the check, which held it to the entry bound) and hashed again, for the caller to dispose once read;
    /// a <see cref="BundleFormatException"/> naming the asset when they are no longer the bytes checked (the
    /// file was changed since) or cannot be read.
    /// </summary>
    public EntryBytes Content(BundleAssetEntry asset)
    {
        var entry = FileEntry(_zip, asset.File) ?? throw Damaged(asset, "is missing");
        var content = EntryBytes.Rent((int)entry.Length);
        try
        {
            if (!TryInflate(entry, content.Bytes)) throw Damaged(asset, SizeDiffers);
            return Matches(asset.Sha256, content.Bytes) ? content : throw Damaged(asset, "content does not match its SHA-256");
        }
        catch (Exception e)
        {
            content.Dispose();
            if (e is InvalidDataException or IOException or NotSupportedException) throw Damaged(asset, $"cannot be read ({e.Message})");
            throw;
        }
    }

    private BundleFormatException Damaged(BundleAssetEntry asset, string problem) => new($"Bundle '{Name}': {asset.File} (asset '{asset.Name}'): {problem}");

    /// <summary>Closes the archive and the stream it was read from.</summary>
    public void Dispose() => _zip.Dispose();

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

    public static string Sha256(ReadOnlySpan<byte> content) => Convert.ToHexStringLower(SHA256.HashData(content));

    private static bool Matches(string sha256, ReadOnlySpan<byte> content) => string.Equals(sha256, Sha256(content), StringComparison.OrdinalIgnoreCase);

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
