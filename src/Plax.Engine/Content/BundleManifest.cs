using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plax.Engine.Json;

namespace Plax.Engine.Content;

/// <summary>
/// A list of bundles and their 128-bit hashes, in order. Its file is
/// <c>{"bundles": [{"name": N, "hash": 32 hex digits}, ...]}</c>.
/// </summary>
public sealed class BundleManifest
{
    private readonly List<(string Name, Hash128 Hash)> _bundles;

    /// <summary>A manifest of these bundles, in order.</summary>
    public BundleManifest(IEnumerable<(string Name, Hash128 Hash)> bundles) => _bundles = bundles.ToList();

    /// <summary>The bundle names in the manifest's order.</summary>
    public string[] GetAllBundles() => _bundles.Select(b => b.Name).ToArray();

    /// <summary>The hash of <paramref name="name"/>; the zero hash when it is not listed.</summary>
    public Hash128 GetBundleHash(string name) => _bundles.FirstOrDefault(b => b.Name == name).Hash;

    /// <summary>
    /// Reads a manifest file of at most <paramref name="maxValues"/> JSON values, counted before it is parsed;
    /// throws <see cref="BundleFormatException"/> saying what is wrong.
    /// </summary>
    internal static BundleManifest Parse(string json, long maxValues = long.MaxValue)
    {
        JsonNode? root;
        try
        {
            JsonValues.Check(Encoding.UTF8.GetBytes(json), maxValues);
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"bundle manifest: not JSON ({e.Message})");
        }
        catch (FormatException e)
        {
            throw new BundleFormatException($"bundle manifest: {e.Message}");
        }
        if (root?["bundles"] is not JsonArray list) throw new BundleFormatException("bundle manifest: $.bundles: expected an array");
        var bundles = new List<(string, Hash128)>();
        for (var i = 0; i < list.Count; i++)
        {
            var name = (list[i]?["name"] as JsonValue)?.TryGetValue<string>(out var n) == true ? n : null;
            var hashText = (list[i]?["hash"] as JsonValue)?.TryGetValue<string>(out var h) == true ? h : null;
            if (string.IsNullOrEmpty(name)) throw new BundleFormatException($"bundle manifest: $.bundles[{i}].name: expected a non-empty text");
            if (!Hash128.TryParse(hashText, out var hash)) throw new BundleFormatException($"bundle manifest: $.bundles[{i}].hash: expected 32 hexadecimal digits");
            bundles.Add((name, hash));
        }
        return new BundleManifest(bundles);
    }

    /// <summary>The manifest file's text.</summary>
    public string ToJson() =>
        new JsonObject
        {
            ["bundles"] = new JsonArray(_bundles.Select(b => (JsonNode)new JsonObject { ["name"] = b.Name, ["hash"] = b.Hash.ToString() }).ToArray()),
        }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}
