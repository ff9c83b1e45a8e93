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
    /// As <see cref="Open"/>, the folder made first when missing (with <paramref name="mode"/>, less the
    /// process's mask, off Windows), its parents with it.
    /// </summary>
    public static DataRoot OpenOrCreateFolder(string folder, UnixFileMode mode = (UnixFileMode)0b111_111_111)
    {
        try
        {
            return Open(folder);
        }
        catch (DirectoryNotFoundException)
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, mode);
            return Open(folder);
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
        var names = rest.Split(Separators, StringSplitOptions.RemoveEmptyEntries).Where(name => name != ".").ToArray();
        if (names.Contains(".."))
        {
            why = $"leaves the folder {Path}";
            return null;
        }
        return names;
    }

    private static readonly char[] Separators = System.IO.Path.DirectorySeparatorChar == System.IO.Path.AltDirectorySeparatorChar
        ? [System.IO.Path.DirectorySeparatorChar]
        : [System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar];

    private static bool IsSeparator(char c) => c == System.IO.Path.DirectorySeparatorChar || c == System.IO.Path.AltDirectorySeparatorChar;
}
