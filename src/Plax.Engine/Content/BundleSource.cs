using System.Text.Json;
using System.Text.Json.Nodes;
using Plax.Engine.Storage;

namespace Plax.Engine.Content;

/// <summary>
/// A bundle source read once: its "bundle.json" (<c>{"name": N, "assets": [{"name", "kind", "file"}, ...]}</c>),
/// checked as a listing, and the bytes of every file it lists, so that the bundle built from it
/// (<see cref="BundleWriter.FromSource(BundleSource)"/>, which checks each asset's content) and anything
/// computed over it (a digest of the sources) are of the same bytes. A file listed under several names is
/// read once. Reading throws <see cref="BundleFormatException"/> naming the problem.
/// </summary>
public sealed class BundleSource
{
    private BundleSource(string where, byte[] manifest, string name, IReadOnlyList<BundleSourceAsset> assets)
    {
        Where = where;
        Manifest = manifest;
        Name = name;
        Assets = assets;
    }

    /// <summary>What names the source in errors: its "bundle.json" as its reader names it.</summary>
    public string Where { get; }

    /// <summary>The bytes of its "bundle.json".</summary>
    public byte[] Manifest { get; }

    /// <summary>The bundle's own name.</summary>
    public string Name { get; }

    /// <summary>The assets it lists, in load order, each with its file's bytes.</summary>
    public IReadOnlyList<BundleSourceAsset> Assets { get; }

    /// <summary>
    /// The bundle source in <paramref name="folder"/>: its "bundle.json" and the files it lists (paths relative
    /// to the folder; one that leaves it is refused), each read by <paramref name="readFile"/>, given the file's
    /// full path. <paramref name="named"/> names the folder in errors, which name its "bundle.json" beneath it.
    /// </summary>
    public static BundleSource ReadFolder(string folder, string named, Func<string, byte[]> readFile)
    {
        var where = $"{named}/{BundleArchive.ManifestEntry}";
        byte[] manifest;
        try
        {
            manifest = readFile(Path.Combine(folder, BundleArchive.ManifestEntry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleFormatException($"{where}: cannot be read ({e.Message})");
        }
        return Read(where, manifest, file => readFile(DataRoot.Under(folder, file) ?? throw new ArgumentException($"'{file}' is outside the folder")));
    }

    /// <summary>
    /// The bundle source of <paramref name="manifest"/>, its listed files read through <paramref name="readFile"/>
    /// (a listed file's path to its bytes; it throws <see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>
    /// or <see cref="ArgumentException"/> for a file it cannot give). <paramref name="where"/> names the source in errors.
    /// </summary>
    public static BundleSource Read(string where, byte[] manifest, Func<string, byte[]> readFile)
    {
        var at = where + ":";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(manifest);
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{at} cannot be read ({e.Message})");
        }
        var fields = root as JsonObject;
        var name = Text(fields?["name"]) ?? throw new BundleFormatException($"{at} $.name: expected a non-empty text");
        if (fields?["assets"] is not JsonArray listed) throw new BundleFormatException($"{at} $.assets: expected an array");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var assets = new List<BundleSourceAsset>(listed.Count);
        for (var i = 0; i < listed.Count; i++)
        {
            var path = $"$.assets[{i}]";
            var asset = listed[i] as JsonObject;
            var assetName = Text(asset?["name"]) ?? throw new BundleFormatException($"{at} {path}.name: expected a non-empty text");
            var kindText = Text(asset?["kind"]) ?? "";
            if (!BundleArchive.TryParseKind(kindText, out var kind)) throw new BundleFormatException($"{at} {path}.kind: unknown kind '{kindText}'");
            var file = Text(asset?["file"]) ?? throw new BundleFormatException($"{at} {path}.file: expected a non-empty text");
            if (!files.TryGetValue(file, out var content))
            {
                try
                {
                    files[file] = content = readFile(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    throw new BundleFormatException($"{at} {path}: {e.Message}");
                }
            }
            assets.Add(new BundleSourceAsset(assetName, kind, file, content));
        }
        return new BundleSource(where, manifest, name, assets);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
}
