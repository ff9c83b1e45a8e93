using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;

namespace Plax.Engine.Content;

/// <summary>
/// Writes a bundle file: assets are added in load order (asset 0 first), each checked as it is added,
/// and <see cref="ToBytes"/> gives the same bytes for the same assets. Object templates, data assets
/// and materials are JSON (see <see cref="AssetKind"/>); sprites and textures are PNG.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(string Name, AssetKind Kind, byte[] Content)> _assets = new();

    public BundleWriter(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        Name = name;
    }

    /// <summary>The bundle's own name.</summary>
    public string Name { get; }

    /// <summary>The asset names added so far, in load order.</summary>
    internal IReadOnlyList<string> AssetNames => _assets.Select(a => a.Name).ToArray();

    /// <summary><c>{"asset": name}</c>: a field value referring to another asset of the bundle.</summary>
    public static JsonObject AssetRef(string name) => new() { ["asset"] = name };

    /// <summary><c>{"ref": path}</c>: a field value referring to an object (or its component) of the same template; "" is the root.</summary>
    internal static JsonObject ObjectRef(string path) => new() { ["ref"] = path };

    /// <summary>Adds an object template (JSON, as <see cref="AssetKind.Object"/> describes).</summary>
    internal BundleWriter AddObject(string name, JsonNode json) => Add(name, AssetKind.Object, Json(json));

    /// <inheritdoc cref="AddObject(string, JsonNode)"/>
    public BundleWriter AddObject(string name, string json) => Add(name, AssetKind.Object, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a data asset: <c>{"type": DataAsset type, "fields": {...}}</c>.</summary>
    public BundleWriter AddData(string name, JsonNode json) => Add(name, AssetKind.Data, Json(json));

    /// <inheritdoc cref="AddData(string, JsonNode)"/>
    internal BundleWriter AddData(string name, string json) => Add(name, AssetKind.Data, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a material: <c>{"shader", "renderQueue", "floats", "colors", "textures"}</c>.</summary>
    internal BundleWriter AddMaterial(string name, JsonNode json) => Add(name, AssetKind.Material, Json(json));

    /// <inheritdoc cref="AddMaterial(string, JsonNode)"/>
    public BundleWriter AddMaterial(string name, string json) => Add(name, AssetKind.Material, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds an animation clip, an animator controller or an audio clip (JSON, as <see cref="AssetKind"/> describes).</summary>
    internal BundleWriter AddJson(string name, AssetKind kind, string json) => Add(name, kind, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a sprite from a PNG file.</summary>
    internal BundleWriter AddSprite(string name, byte[] png) => Add(name, AssetKind.Sprite, png);

    /// <summary>Adds a sprite of <paramref name="image"/>, stored as PNG.</summary>
    public BundleWriter AddSprite(string name, Texture2D image) => Add(name, AssetKind.Sprite, PngImage.Encode(image));

    /// <summary>Adds a texture from a PNG file.</summary>
    internal BundleWriter AddTexture(string name, byte[] png) => Add(name, AssetKind.Texture, png);

    /// <summary>Adds a texture of <paramref name="image"/>, stored as PNG.</summary>
    public BundleWriter AddTexture(string name, Texture2D image) => Add(name, AssetKind.Texture, PngImage.Encode(image));

    /// <summary>Adds a text asset (UTF-8).</summary>
    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a text asset of raw bytes.</summary>
    public BundleWriter AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    /// <summary>Adds an asset of any kind; throws <see cref="ArgumentException"/> for a repeated name or unreadable content.</summary>
    internal BundleWriter Add(string name, AssetKind kind, byte[] content)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an asset needs a name", nameof(name));
        if (_assets.Any(a => a.Name == name)) throw new ArgumentException($"asset '{name}' added twice", nameof(name));
        Check(name, kind, content);
        _assets.Add((name, kind, content));
        return this;
    }

    /// <summary>The bundle file.</summary>
    public byte[] ToBytes()
    {
        var manifest = new JsonObject
        {
            ["format"] = BundleArchive.FormatVersion,
            ["name"] = Name,
            ["assets"] = new JsonArray(_assets.Select((a, i) => (JsonNode)new JsonObject
            {
                ["name"] = a.Name,
                ["kind"] = BundleArchive.KindText(a.Kind),
                ["file"] = FileOf(i, a.Kind),
                ["sha256"] = BundleArchive.Sha256(a.Content),
            }).ToArray()),
        };
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleArchive.ManifestEntry, Json(manifest));
            for (var i = 0; i < _assets.Count; i++) Write(zip, FileOf(i, _assets[i].Kind), _assets[i].Content);
        }
        return memory.ToArray();
    }

    /// <summary>Writes the bundle file to <paramref name="path"/> atomically, beneath its folder (made when missing) held open for the write.</summary>
    public void WriteTo(string path)
    {
        using var folder = DataRoot.OpenOrCreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        folder.WriteAllBytes(Path.GetFileName(path), ToBytes());
    }

    /// <summary>A writer for a bundle source read through <paramref name="readFile"/>, as <see cref="BundleSource.Read"/> reads it.</summary>
    internal static BundleWriter FromSource(string where, byte[] manifest, Func<string, byte[]> readFile) =>
        FromSource(BundleSource.Read(where, manifest, readFile));

    /// <summary>
    /// A writer for a bundle source read earlier: its assets added in its order, each checked as it is added.
    /// Throws <see cref="BundleFormatException"/> naming the asset that cannot be added.
    /// </summary>
    public static BundleWriter FromSource(BundleSource source)
    {
        var writer = new BundleWriter(source.Name);
        for (var i = 0; i < source.Assets.Count; i++)
        {
            var asset = source.Assets[i];
            try
            {
                writer.Add(asset.Name, asset.Kind, asset.Content);
            }
            catch (ArgumentException e)
            {
                throw new BundleFormatException($"{source.Where}: $.assets[{i}]: {e.Message}");
            }
        }
        return writer;
    }

    private static void Check(string name, AssetKind kind, byte[] content)
    {
        switch (kind)
        {
            case AssetKind.Object or AssetKind.Data or AssetKind.Material or AssetKind.Clip or AssetKind.Controller or AssetKind.Audio:
                try
                {
                    if (JsonNode.Parse(content) is not JsonObject) throw new ArgumentException($"asset '{name}' is not a JSON object");
                }
                catch (JsonException e)
                {
                    throw new ArgumentException($"asset '{name}' is not JSON ({e.Message})");
                }
                break;
            case AssetKind.Sprite or AssetKind.Texture:
                try
                {
                    PngImage.Decode(content);
                }
                catch (FormatException e)
                {
                    throw new ArgumentException($"asset '{name}' is not a PNG image ({e.Message})");
                }
                break;
        }
    }

    private static string FileOf(int index, AssetKind kind) => kind switch
    {
        AssetKind.Sprite or AssetKind.Texture => $"assets/{index}.png",
        AssetKind.Text => $"assets/{index}.bin",
        _ => $"assets/{index}.json",
    };

    private static byte[] Json(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    private static void Write(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(content);
    }
}
