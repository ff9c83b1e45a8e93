using System.Runtime.InteropServices;

namespace Plax.Engine.Storage;

public static partial class DataFile
{
    /// <summary>
    /// Makes the folder at <paramref name="path"/> and the folders missing on the way to it; one there already
    /// is kept. Beneath its data folder, a link or anything but a folder on the way, or at the path, fails it
    /// with an <see cref="IOException"/> naming it.
    /// </summary>
    public static void CreateFolder(string path)
    {
        if (!OpensNatively || DataRoot.Holding(Path.GetFullPath(path)) is not var (root, names))
        {
            Directory.CreateDirectory(path);
            return;
        }
        OpenFolderBeneath(root, names, makeFolders: true, path).Dispose();
    }

    /// <summary>
    /// Renames the entry at <paramref name="from"/> to <paramref name="to"/>, replacing what is there (a link
    /// itself, never what it leads to) when <paramref name="overwrite"/>, else failing with an <see cref="IOException"/>.
    /// </summary>
    public static void Move(string from, string to, bool overwrite)
    {
        using var source = Locate(from);
        using var target = Locate(to);
        if (!source.IsBeneath && !target.IsBeneath)
        {
            File.Move(from, to, overwrite);
            return;
        }
        if (!overwrite && StatusAt(target.At, target.Name, to) is not null) throw new IOException($"The file '{to}' already exists.");
        if (renameat(source.At, source.Name, target.At, target.Name) == 0) return;
        var error = Marshal.GetLastPInvokeError();
        throw error switch
        {
            2 => new FileNotFoundException($"Could not find file '{from}'.", from),
            1 or 13 => new UnauthorizedAccessException($"Access to the path '{to}' is denied."),
            // EISDIR, ENOTEMPTY: a folder in the place of the file.
            21 or 39 => NotAFile(to, Describe(DataEntryKind.Folder)),
            _ => new IOException($"{Path.GetFileName(from)} cannot be renamed to {Path.GetFileName(to)}: {Marshal.GetPInvokeErrorMessage(error)}"),
        };
    }

    /// <summary>
    /// Removes the file (or the link itself) at <paramref name="path"/>; nothing there, nor its folder, is no
    /// fault. Beneath its data folder, a link on the way fails it with an <see cref="IOException"/>.
    /// </summary>
    public static void Delete(string path) => Remove(path, folder: false);

    // Unlinks the entry at path, an empty folder when folder: nothing there, nor its folder, is no fault.
    private static void Remove(string path, bool folder)
    {
        Located entry;
        try
        {
            entry = Locate(path);
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }
        using (entry)
        {
            if (!entry.IsBeneath && !folder)
            {
                DeleteByPath(path);
                return;
            }
            if (unlinkat(entry.At, entry.Name, folder ? RemoveFolderFlag : 0) == 0) return;
            var error = Marshal.GetLastPInvokeError();
            if (error == 2) return;
            throw error switch
            {
                1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                21 => NotAFile(path, Describe(DataEntryKind.Folder)),
                // ENOTDIR: a link or a file in the folder's place.
                20 when folder => StatusAt(entry.At, entry.Name, path)?.Kind is { } kind and not DataEntryKind.Folder
                    ? new IOException($"{Path.GetFileName(path)} is {Describe(kind)}, not a folder")
                    : new IOException($"{Path.GetFileName(path)} was replaced while it was removed"),
                _ => new IOException($"{Path.GetFileName(path)} cannot be removed: {Marshal.GetPInvokeErrorMessage(error)}"),
            };
        }
    }

    private static void DeleteByPath(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (DirectoryNotFoundException)
        {
            // Its folder is gone, and the file with it.
        }
    }

    /// <summary>
    /// The names of the entries in the folder at <paramref name="folder"/>, in no order; none when it is
    /// missing. Beneath its data folder, the folder is listed as opened there: a link at its place or on the
    /// way fails it with an <see cref="IOException"/>.
    /// </summary>
    public static IReadOnlyList<string> NamesIn(string folder)
    {
        try
        {
            if (!OpensNatively || DataRoot.Holding(Path.GetFullPath(folder)) is not var (root, names))
                return Directory.EnumerateFileSystemEntries(folder).Select(entry => Path.GetFileName(entry)).ToArray();
            using var opened = OpenFolderBeneath(root, names, makeFolders: false, folder);
            // The system's name of the open folder: what it holds, whatever is at its path now.
            return Directory.EnumerateFileSystemEntries($"/proc/self/fd/{(int)opened.DangerousGetHandle()}").Select(entry => Path.GetFileName(entry)).ToArray();
        }
        catch (DirectoryNotFoundException)
        {
            return [];
        }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code for these plain calls
    private static extern int renameat(int fromFolder, string from, int toFolder, string to);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int unlinkat(int folder, string path, int flags);
#pragma warning restore SYSLIB1054
}
