using System.Runtime.InteropServices;
using Plax.Engine.Native;
using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    /// <summary>
    /// Makes the folder at <paramref name="path"/> and the folders missing on the way to it; one there already
    /// is kept. Beneath its data folder, a link or anything but a folder on the way, or at the path, fails it
    /// with an <see cref="IOException"/> naming it.
    /// </summary>
    public void CreateFolder(string path)
    {
        var names = Names(path);
        if (Handle is null)
        {
            Directory.CreateDirectory(FullPathOf(path));
            return;
        }
        OpenFolderBeneath(names, makeFolders: true, path).Dispose();
    }

    /// <summary>
    /// Renames the entry at <paramref name="from"/> to <paramref name="to"/>, replacing what is there (a link
    /// itself, never what it leads to) when <paramref name="overwrite"/>, else failing with an <see cref="IOException"/>.
    /// </summary>
    public void Move(string from, string to, bool overwrite)
    {
        using var source = Locate(from);
        using var target = Locate(to);
        if (!source.IsBeneath)
        {
            if (Directory.Exists(source.Name)) Directory.Move(source.Name, target.Name);
            else File.Move(source.Name, target.Name, overwrite);
            return;
        }
        if (!overwrite && StatusAt(target.At, target.Name, to) is not null) throw new IOException($"The file '{to}' already exists.");
        if (Calls.RenameAt(source.At, source.Name, target.At, target.Name) == 0) return;
        throw Failure(FileOperation.Rename, from, Marshal.GetLastPInvokeError(), to);
    }

    /// <summary>
    /// Removes the file (or the link itself) at <paramref name="path"/>; nothing there, nor its folder, is no
    /// fault. Beneath its data folder, a link on the way fails it with an <see cref="IOException"/>.
    /// </summary>
    public void Delete(string path) => Remove(path, folder: false);

    // Unlinks the entry at path, an empty folder when folder: nothing there, nor its folder, is no fault.
    private void Remove(string path, bool folder)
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
                DeleteByPath(entry.Name);
                return;
            }
            if (Calls.UnlinkAt(entry.At, entry.Name, folder ? AtRemoveFolder : 0) == 0) return;
            var error = Marshal.GetLastPInvokeError();
            if (error == NativeError.NoEntry) return;
            throw Failure(folder ? FileOperation.RemoveFolder : FileOperation.Remove, path, error, found: () => StatusAt(entry.At, entry.Name, path)?.Kind);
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
    public IReadOnlyList<string> NamesIn(string folder)
    {
        try
        {
            var names = Names(folder);
            if (Handle is null) return Directory.EnumerateFileSystemEntries(FullPathOf(folder)).Select(entry => System.IO.Path.GetFileName(entry)).ToArray();
            using var opened = OpenFolderBeneath(names, makeFolders: false, folder);
            return NamesOf(opened);
        }
        catch (DirectoryNotFoundException)
        {
            return [];
        }
    }
}
