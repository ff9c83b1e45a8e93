namespace Plax.Host;

/// <summary>
/// The content sources a pack is named by, read: "file a/b" and "folder a" in name order, with each
/// file's bytes (null for a folder). Reading needs no settings, so a run reads them while it checks its
/// command line and settings; the pack's name is then hashed from them.
/// </summary>
internal sealed class SourceFiles(string folder, string[] names, byte[]?[] contents)
{
    /// <summary>The folder read.</summary>
    public string Folder { get; } = folder;

    public string[] Names { get; } = names;

    public byte[]?[] Contents { get; } = contents;

    public static SourceFiles Read(string sourceFolder)
    {
        var source = Path.GetFullPath(sourceFolder);
        // Plain arrays rather than queries over tuples: this runs on every start, before anything is warm.
        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories);
        var folders = Directory.GetDirectories(source, "*", SearchOption.AllDirectories);
        var paths = new string[files.Length + folders.Length];
        var names = new string[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var isFile = i < files.Length;
            paths[i] = isFile ? files[i] : folders[i - files.Length];
            names[i] = (isFile ? "file " : "folder ") + Path.GetRelativePath(source, paths[i]).Replace('\\', '/');
        }
        Array.Sort(names, paths, StringComparer.Ordinal);
        var contents = new byte[]?[paths.Length];
        for (var i = 0; i < paths.Length; i++)
            if (names[i].StartsWith("file ", StringComparison.Ordinal)) contents[i] = File.ReadAllBytes(paths[i]);
        return new SourceFiles(sourceFolder, names, contents);
    }
}
