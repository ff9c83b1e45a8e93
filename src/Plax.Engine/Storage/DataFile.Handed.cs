using System.Runtime.InteropServices;

namespace Plax.Engine.Storage;

// What an open folder hands to code and programs that do not go through these primitives: a file a server
// serves by the name a request gives, the folder itself by the name of its descriptor, and a private
// folder for another program to write in.
public static partial class DataFile
{
    private const int RemoveFolderFlag = 0x200; // AT_REMOVEDIR
    private const int PrivateFolderMode = 0b111_000_000; // 0700

    /// <summary>
    /// Opens for reading the regular file at <paramref name="name"/> (relative, '/' between folders) beneath
    /// the open folder <paramref name="root"/>, as <see cref="OpenRead"/> opens a data file: never through a
    /// link, at its place or on the way, nor a folder, FIFO, device or socket (<see cref="IOException"/>). A
    /// name that is empty or absolute, or has an empty, "." or ".." part, is no file there
    /// (<see cref="FileNotFoundException"/>). Off Linux the name is checked and its path used as given.
    /// </summary>
    public static FileStream OpenReadBeneath(DataRoot root, string name)
    {
        var names = name.Split('/');
        if (names.Any(n => n is "" or "." or ".." || n.Contains('\0') || n.Contains(Path.DirectorySeparatorChar) || Path.IsPathRooted(n)))
            throw new FileNotFoundException($"'{name}' names no file beneath {root.Path}.", name);
        var path = Path.Combine([root.Path, .. names]);
        if (!OpensNatively) return OpenByPath(path, append: false);
        if (root.Handle is null) throw new IOException($"{path} cannot be reached: its folder {root.Path} could not be opened");
        int descriptor;
        using (var folder = OpenFolderBeneath(root, names[..^1], makeFolders: false, path))
        {
            descriptor = openat((int)folder.DangerousGetHandle(), names[^1], OpenGuarded, 0);
            if (descriptor < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        }
        return Checked(descriptor, path, FileAccess.Read, ownFile: false, bufferSize: 4096);
    }

    /// <summary>
    /// The name by which another program (SQLite, say) reaches the open folder <paramref name="root"/>:
    /// "/proc/self/fd/N" of the descriptor held open, so that what it opens beneath that name is in this
    /// folder wherever its path leads now, for as long as the folder is open; null where nothing is held
    /// (off Linux), where only the folder's path names it.
    /// </summary>
    public static string? HeldFolderName(DataRoot root) =>
        OpensNatively && root.Handle is { IsInvalid: false } handle ? $"/proc/self/fd/{(int)handle.DangerousGetHandle()}" : null;

    /// <summary>
    /// Makes the new folder at <paramref name="path"/> for this process's user only (0700, less the
    /// process's mask), its parent resolved beneath its data folder: anything there already (a link
    /// included) fails it with an <see cref="IOException"/>, so what is made is a folder no one else has
    /// put anything in. Off Linux made by its path, with that mode where there are modes.
    /// </summary>
    public static void CreatePrivateFolder(string path)
    {
        if (!OpensNatively)
        {
            if (Directory.Exists(path) || File.Exists(path)) throw new IOException($"The file '{path}' already exists.");
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, (UnixFileMode)PrivateFolderMode);
            return;
        }
        using var entry = Locate(path);
        if (mkdirat(entry.At, entry.Name, PrivateFolderMode) == 0) return;
        var error = Marshal.GetLastPInvokeError();
        throw error switch
        {
            2 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
            1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            17 => new IOException($"The file '{path}' already exists."),
            _ => new IOException($"{Path.GetFileName(path)} cannot be made: {Marshal.GetPInvokeErrorMessage(error)}"),
        };
    }

    /// <summary>
    /// Removes the empty folder at <paramref name="path"/>; nothing there is no fault. A link or a file in its
    /// place, or a folder that is not empty, fails it with an <see cref="IOException"/>, and so, beneath its
    /// data folder, does a link on the way: a link is never followed.
    /// </summary>
    public static void DeleteFolder(string path)
    {
        if (!OpensNatively)
        {
            if (KindOf(path) is { } kind && kind != DataEntryKind.Folder) throw new IOException($"{Path.GetFileName(path)} is {Describe(kind)}, not a folder");
            if (Directory.Exists(path)) Directory.Delete(path);
            return;
        }
        Remove(path, folder: true);
    }
}
