using Microsoft.Win32.SafeHandles;

namespace Plax.Engine.Storage;

/// <summary>
/// A folder held open, the one door to the files beneath it: reads, new files, whole writes by a rename,
/// renames, removals (of a file or of a tree), listings and looks of the entries beneath it. Code that holds
/// no folder touches no file. Its owner opens it once (the host its data folder, the parent of the --fresh
/// folders, the sample pack cache; the runtime the folders it holds) and passes it down.
/// <para>
/// A path is given relative to the folder or as an absolute path beneath it. On Linux it is resolved beneath
/// the folder opened here one name at a time, from the folder's own handle, without following a link: a link
/// or anything but a folder on the way is refused as a link at the end is, and nothing outside the folder is
/// read or written. A path that leaves the folder (a "..", or an absolute path beneath another folder) is
/// refused with an <see cref="IOException"/>, never used as given. The folder itself and its parents may be
/// links: it is opened by its path, once. Only Linux's system calls can hold a folder so: elsewhere none is
/// opened (<see cref="Native.NativeCalls.Supported"/>).
/// </para>
/// </summary>
public sealed partial class DataRoot : IDisposable
{
    private DataRoot(string path, SafeFileHandle handle)
    {
        Path = path;
        Handle = handle;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    // The open folder, the one every operation starts from.
    internal SafeFileHandle Handle { get; }

    /// <summary>
    /// Opens the folder at <paramref name="folder"/>, following a link there, for the paths beneath it to be
    /// resolved beneath it until disposed.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">There is no folder there.</exception>
    /// <exception cref="IOException">What is there is not a folder, or it cannot be opened.</exception>
    /// <exception cref="PlatformNotSupportedException">Not on Linux: no folder is held there (<see cref="Native.NativeCalls.Supported"/>).</exception>
    public static DataRoot Open(string folder)
    {
        var path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        return new DataRoot(path, OpenRootFolder(path));
    }

    /// <summary>
    /// As <see cref="Open"/>, the folder made first when missing, with the folders missing above it: beneath
    /// the nearest folder there, held open, as <see cref="CreateFolder"/> makes them, and the folder itself
    /// private to the user when <paramref name="isPrivate"/>, as <see cref="CreatePrivateFolder"/> makes one
    /// (a folder made meanwhile by another is opened as it is).
    /// </summary>
    public static DataRoot OpenOrCreateFolder(string folder, bool isPrivate = false)
    {
        var path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        for (var above = path; ; above = System.IO.Path.GetDirectoryName(above)!)
        {
            DataRoot held;
            try
            {
                held = Open(above);
            }
            catch (DirectoryNotFoundException) when (System.IO.Path.GetDirectoryName(above) is not null)
            {
                continue;
            }
            if (above == path) return held;
            using (held) return held.Made(System.IO.Path.GetRelativePath(above, path), isPrivate);
        }
    }

    // The missing folder at path beneath this one made, with the folders missing on the way, and opened.
    private DataRoot Made(string path, bool isPrivate)
    {
        if (!isPrivate)
        {
            CreateFolder(path);
            return Beneath(path);
        }
        if (System.IO.Path.GetDirectoryName(path) is { Length: > 0 } parent) CreateFolder(parent);
        try
        {
            return CreatePrivateFolder(path);
        }
        catch (FileFailure e) when (e is { Operation: FileOperation.Make, Error: Native.NativeError.Exists })
        {
            return Beneath(path);
        }
    }

    /// <summary>
    /// Closes the folder: every operation beneath it fails from then on with an <see cref="IOException"/> ("PATH
    /// cannot be reached: its folder is closed"). The folders opened beneath it (<see cref="Beneath"/>) are held
    /// on their own, and stay open.
    /// </summary>
    public void Dispose() => Handle.Dispose();

    /// <summary>True when the absolute <paramref name="path"/> is the folder or lies beneath it (by its names; nothing is looked at).</summary>
    public bool Holds(string path) => NamesBeneath(path, out _) is not null;

    /// <summary>The absolute path of <paramref name="path"/> (relative to the folder, or absolute beneath it).</summary>
    /// <exception cref="IOException">The path leaves the folder.</exception>
    public string FullPathOf(string path)
    {
        var names = Names(path);
        return names.Length == 0 ? Path : System.IO.Path.Combine([Path, .. names]);
    }

    // The names beneath the folder on the way to path, none for the folder itself; an IOException when the path
    // leaves the folder: a "..", or an absolute path not beneath it.
    private string[] Names(string path) => NamesBeneath(path, out var why) ?? throw new FileFailure(FileOperation.Resolve, path, 0, $"{path} {why}");

    private string[]? NamesBeneath(string path, out string why)
    {
        why = "";
        var rooted = System.IO.Path.IsPathRooted(path);
        var rest = path;
        if (rooted)
        {
            if (!path.StartsWith(Path, StringComparison.Ordinal) || (path.Length > Path.Length && !IsSeparator(path[Path.Length]) && !IsSeparator(Path[^1])))
            {
                why = $"is not beneath the folder {Path}";
                return null;
            }
            rest = path[Path.Length..];
        }
        var names = RelativeNames(rest);
        if (names is null) why = $"leaves the folder {Path}";
        return names;
    }

    // The names of a path beneath a folder, "." dropped; null when one is "..": the one rule for a path
    // leaving its folder, which is refused however it would come back.
    private static string[]? RelativeNames(string relative)
    {
        var names = relative.Split(Separators, StringSplitOptions.RemoveEmptyEntries).Where(name => name != ".").ToArray();
        return names.Contains("..") ? null : names;
    }

    /// <summary>
    /// The full path of the relative name <paramref name="relative"/> beneath <paramref name="folder"/>, by
    /// the rule the paths beneath a held folder follow, for a name given by content before any folder is held
    /// (an album, a bundle source's file); null for an empty or absolute name, one naming the folder itself,
    /// or one with a ".." part ("a/../b" too), which would leave it.
    /// </summary>
    internal static string? Under(string folder, string relative)
    {
        if (string.IsNullOrEmpty(relative) || System.IO.Path.IsPathRooted(relative) || RelativeNames(relative) is not { Length: > 0 } names) return null;
        return System.IO.Path.Combine([System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder)), .. names]);
    }

    private static readonly char[] Separators = System.IO.Path.DirectorySeparatorChar == System.IO.Path.AltDirectorySeparatorChar
        ? [System.IO.Path.DirectorySeparatorChar]
        : [System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar];

    private static bool IsSeparator(char c) => c == System.IO.Path.DirectorySeparatorChar || c == System.IO.Path.AltDirectorySeparatorChar;
}
