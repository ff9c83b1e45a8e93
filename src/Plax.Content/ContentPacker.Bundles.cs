using Plax.Engine.Content;
using Plax.Engine.Storage;

namespace Plax.Content;

public static partial class ContentPacker
{
    /// <summary>The folder of bundle sources: one folder per bundle, each with its "bundle.json" and the files it lists.</summary>
    public const string BundleSources = "bundles";

    /// <summary>
    /// Every bundle source of the folder, as bundle files by bundle name, in name order. A bundle whose name
    /// differs from its folder's is refused: it would be served under a name that devices reject.
    /// </summary>
    private static IEnumerable<(string Name, byte[] Bytes)> Bundles(string sourceFolder)
    {
        using var sources = DataRoot.Open(sourceFolder);
        if (sources.KindOf(BundleSources) is null) yield break;
        var folders = sources.NamesIn(BundleSources).Where(name => sources.KindOf(Path.Combine(BundleSources, name)) is DataEntryKind.Folder or DataEntryKind.Link);
        foreach (var source in folders.Order(StringComparer.Ordinal).Select(name => Path.Combine(sources.Path, BundleSources, name)))
        {
            var writer = BundleWriter.FromFolder(source, SourceMaxBytes);
            var folderName = Path.GetFileName(source);
            if (!string.Equals(writer.Name, folderName, StringComparison.Ordinal))
                throw new BundleFormatException($"{BundleSources}/{folderName}: the bundle is named '{writer.Name}', not as its folder");
            yield return (writer.Name, writer.ToBytes());
        }
    }
}
