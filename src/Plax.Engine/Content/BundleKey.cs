using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Plax.Engine.Content;

/// <summary>What a cached copy is found by: the bundle's name and either its integer version or its hash.</summary>
internal readonly record struct BundleKey(string Name, int? Version, Hash128? Hash)
{
    public static BundleKey Of(string name, int version) => new(name, version, null);

    public static BundleKey Of(string name, Hash128 hash) => new(name, null, hash);

    /// <summary>The key as one text: name, a line feed, then "v" + version or "h" + hash.</summary>
    public string Text => Name + "\n" + (Version is { } v ? "v" + v.ToString(CultureInfo.InvariantCulture) : "h" + Hash);

    /// <summary>The cache file's name: derived from the key's hash only, so no name reaches the file system.</summary>
    public string FileName => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Text)))[..32] + ".bundle";

    public override string ToString() => Version is { } v ? $"{Name} version {v}" : $"{Name} hash {Hash}";
}
