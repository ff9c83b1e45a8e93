using Microsoft.Win32.SafeHandles;

namespace Plax.Engine.Storage;

/// <summary>
/// A data folder held open, beneath which the file primitives (<see cref="DataFile"/>, <see cref="AtomicFile"/>,
/// the sweep of <see cref="TemporaryFiles"/>) resolve the paths under it on Linux: one name at a time from the
/// folder opened here, so that a link met on the way is refused as a link at the end is, and nothing is read
/// or written outside the folder. The folder itself and its parents may be links: it is opened by its path,
/// once. Its owner opens it for as long as it works in it (the runtime's folders; the host's checks, lock and
/// sweep before the run) and disposes it; off Linux nothing is held and paths are used as given.
/// </summary>
public sealed class DataRoot : IDisposable
{
    // The data folders open now, by their full path: each path's latest open is the one resolved beneath.
    private static readonly Dictionary<string, List<DataRoot>> OpenRoots = new(StringComparer.Ordinal);

    private DataRoot(string path, SafeFileHandle? handle)
    {
        Path = path;
        Handle = handle;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    // The open folder; null where paths are used as given (off Linux, or a folder that could not be opened).
    internal SafeFileHandle? Handle { get; }

    /// <summary>
    /// Opens the folder at <paramref name="folder"/>, following a link there, for the paths under it to be
    /// resolved beneath it until disposed. A folder that cannot be opened (missing) leaves its paths as given.
    /// </summary>
    public static DataRoot Open(string folder)
    {
        var path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        var root = new DataRoot(path, DataFile.OpenRootFolder(path));
        if (root.Handle is null) return root;
        lock (OpenRoots)
        {
            if (!OpenRoots.TryGetValue(path, out var roots)) OpenRoots[path] = roots = new List<DataRoot>();
            roots.Add(root);
        }
        return root;
    }

    /// <summary>Closes the folder; its paths are used as given again (unless it is open elsewhere).</summary>
    public void Dispose()
    {
        if (Handle is null) return;
        lock (OpenRoots)
        {
            if (OpenRoots.TryGetValue(Path, out var roots) && roots.Remove(this) && roots.Count == 0) OpenRoots.Remove(Path);
        }
        Handle.Dispose();
    }

    /// <summary>
    /// The open data folder nearest above the full path <paramref name="path"/> (or the path itself) and the
    /// names beneath it on the way to the path, none for the folder itself; null when no open folder holds it.
    /// </summary>
    internal static (DataRoot Root, string[] Names)? Holding(string path)
    {
        lock (OpenRoots)
        {
            if (OpenRoots.Count == 0) return null;
            for (var folder = System.IO.Path.TrimEndingDirectorySeparator(path); folder is not null; folder = System.IO.Path.GetDirectoryName(folder))
                if (OpenRoots.TryGetValue(folder, out var roots))
                    return (roots[^1], path[folder.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        }
        return null;
    }
}
