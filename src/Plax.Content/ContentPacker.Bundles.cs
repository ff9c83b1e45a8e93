using Plax.Engine.Content;

namespace Plax.Content;

public static partial class ContentPacker
{
    /// <summary>The folder of bundle sources: one folder per bundle, each with its "bundle.json" and the files it lists.</summary>
    public const string BundleSources = "bundles";

    /// <summary>Every bundle source read, as bundle files by bundle name, in name order.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> Bundles(ContentSources sources) =>
        sources.Bundles.Select(source => (source.Name, BundleWriter.FromSource(source).ToBytes()));
}
