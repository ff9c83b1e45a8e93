using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Plax.Engine.Native;
using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

// Whole folders beneath the folder: a private one made, one replaced by renames, one removed with all it holds.
public sealed partial class DataRoot
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>How deep a tree is removed: a folder deeper than this fails the removal.</summary>
    public const int MaxTreeDepth = 64;

    private static readonly AsyncLocal<Action<string>?> BeforeRemoveEntryHook = new();

    /// <summary>
    /// Called with the full path of each entry of a tree being removed, just before it is removed; a test
    /// swaps the entry for a link there, as another user may. Set for the calling flow alone, as every fault
    /// hook is.
    /// </summary>
    internal static Action<string>? BeforeRemoveEntry
    {
        get => BeforeRemoveEntryHook.Value;
        set => BeforeRemoveEntryHook.Value = value;
    }

    /// <summary>
    /// Makes the new folder <paramref name="path"/> (its parent must be there) as the user's alone (0700 off
    /// Windows) and opens it, checked to be a real folder of the user's that no one else may write.
    /// </summary>
    /// <exception cref="IOException">Something is at the path already, or what was made is not the user's own folder.</exception>
    public DataRoot CreatePrivateFolder(string path)
    {
        var full = FullPathOf(path);
        if (Handle is null)
        {
            if (StatusOf(path) is not null) throw new IOException($"{full} is there already");
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
            else Directory.CreateDirectory(full, UserOnly);
        }
        else
        {
            using var entry = Locate(path);
            if (Calls.MakeFolderAt(entry.At, entry.Name, (int)UserOnly) != 0) throw Failure(FileOperation.Make, full, Marshal.GetLastPInvokeError());
        }
        if (PrivateFault(path, DataEntryKind.Folder) is { } fault) throw new IOException($"{full} is {fault}");
        return Beneath(path);
    }

    /// <summary>The folder at <paramref name="path"/> beneath this one, opened beneath it (no link on the way or at its place) and held on its own.</summary>
    public DataRoot Beneath(string path)
    {
        var full = FullPathOf(path);
        if (Handle is null) return Open(full);
        return new DataRoot(full, OpenFolderBeneath(Names(path), makeFolders: false, path));
    }

    /// <summary>
    /// The entries beneath the folder at <paramref name="folder"/>, a folder's after it, each with its path
    /// relative to this folder and its status from one look: a link is told as a link, never followed, and
    /// no deeper than <see cref="MaxTreeDepth"/> folders. An entry that vanishes on the way or cannot be
    /// examined, and a folder that cannot be listed, are skipped; <paramref name="beforeLook"/> is called with
    /// each entry's path just before its look.
    /// </summary>
    public IEnumerable<(string Path, DataEntryStatus Status)> Walk(string folder, Action<string>? beforeLook = null)
    {
        var pending = new Stack<(string Path, int Depth)>();
        pending.Push((folder, 0));
        while (pending.TryPop(out var current))
        {
            IReadOnlyList<string> names;
            try
            {
                names = NamesIn(current.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var name in names.Order(StringComparer.Ordinal))
            {
                var path = System.IO.Path.Combine(current.Path, name);
                DataEntryStatus? status;
                try
                {
                    beforeLook?.Invoke(path);
                    status = StatusOf(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                if (status is null) continue;
                yield return (path, status);
                if (status.Kind == DataEntryKind.Folder && current.Depth < MaxTreeDepth) pending.Push((path, current.Depth + 1));
            }
        }
    }

    /// <summary>
    /// Sets the permission bits of the entry at <paramref name="path"/> (a file or a folder; a link is refused,
    /// never followed) to <paramref name="mode"/>.
    /// </summary>
    public void SetMode(string path, UnixFileMode mode)
    {
        OnEntry(path, entry =>
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(entry, mode);
        });
    }

    /// <summary>Sets the last write of the entry at <paramref name="path"/> (a file or a folder; a link is refused, never followed) to now.</summary>
    public void Touch(string path)
    {
        if (Handle is null)
        {
            var full = FullPathOf(path);
            if (Directory.Exists(full)) Directory.SetLastWriteTimeUtc(full, DateTime.UtcNow);
            else File.SetLastWriteTimeUtc(full, DateTime.UtcNow);
            return;
        }
        using var entry = Locate(path);
        // A folder, or else a file, opened without following a link or waiting on a FIFO.
        var descriptor = Calls.OpenAt(entry.At, entry.Name, FolderFlags, 0);
        if (descriptor < 0 && Marshal.GetLastPInvokeError() == NativeError.NotAFolder) descriptor = Calls.OpenAt(entry.At, entry.Name, OpenGuarded, 0);
        if (descriptor < 0) throw Failure(FileOperation.Open, path, Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (StatusOf(handle, path).Kind is not (DataEntryKind.File or DataEntryKind.Folder) and var kind) throw NotAFile(path, Describe(kind));
        if (Calls.Futimens(descriptor, IntPtr.Zero) != 0) throw Failure(FileOperation.Change, path, Marshal.GetLastPInvokeError());
    }

    // Runs change on a path naming the file or folder at path as it was opened beneath this folder (its
    // name in /proc, which leads to what was opened whatever is at the path now); off Linux, its path.
    private void OnEntry(string path, Action<string> change)
    {
        if (Handle is null)
        {
            change(FullPathOf(path));
            return;
        }
        using var entry = Locate(path);
        var descriptor = Calls.OpenAt(entry.At, entry.Name, OpenPathOnly | OpenNoFollow | OpenCloseOnExec, 0);
        if (descriptor < 0) throw Failure(FileOperation.Open, path, Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (StatusOf(handle, path).Kind is not (DataEntryKind.File or DataEntryKind.Folder) and var kind) throw NotAFile(path, Describe(kind));
        change($"/proc/self/fd/{descriptor}");
    }

    /// <summary>
    /// Puts the folder <paramref name="staging"/> in the place of <paramref name="folder"/> by renames: one
    /// rename where there is none, else the old one renamed aside to <paramref name="aside"/>, the new one in
    /// (the old one put back should that fail), and the old one removed as a tree (<see cref="RemoveTree"/>).
    /// </summary>
    public void ReplaceFolder(string folder, string staging, string aside)
    {
        if (StatusOf(folder) is null)
        {
            Move(staging, folder, overwrite: false);
            return;
        }
        Move(folder, aside, overwrite: false);
        try
        {
            Move(staging, folder, overwrite: false);
        }
        catch
        {
            Move(aside, folder, overwrite: false);
            throw;
        }
        RemoveTree(aside);
    }

    /// <summary>
    /// Removes the entry at <paramref name="path"/> with all it holds: first claimed by one rename to a
    /// private name beside it, so that no other run removes it too and nothing is put in its place, then
    /// listed and removed through the folders opened beneath this one. A link is removed as a link, never
    /// followed, wherever it is met (swapped in while the removal goes on included). Returns false when there
    /// was nothing to remove (another run took it).
    /// </summary>
    /// <exception cref="IOException">An entry could not be removed (what could be is), or the tree is deeper than <see cref="MaxTreeDepth"/>.</exception>
    public bool RemoveTree(string path)
    {
        var full = FullPathOf(path);
        var claimed = TemporaryFiles.ClaimOf(full);
        try
        {
            Move(full, claimed, overwrite: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        if (Handle is null)
        {
            if (Directory.Exists(claimed) && new DirectoryInfo(claimed).LinkTarget is null) Directory.Delete(claimed, recursive: true);
            else File.Delete(claimed);
            return true;
        }
        using var entry = Locate(claimed);
        RemoveEntry(entry.Folder!, entry.Name, claimed, 0);
        return true;
    }

    // Removes the entry name of the open folder: a file, a link or anything else but a folder by one unlink; a
    // folder opened without following a link, emptied and removed.
    private static void RemoveEntry(SafeFileHandle folder, string name, string path, int depth)
    {
        var at = (int)folder.DangerousGetHandle();
        if (Calls.UnlinkAt(at, name, 0) == 0) return;
        var error = Marshal.GetLastPInvokeError();
        if (error == NativeError.NoEntry) return;
        // EISDIR (or EPERM, as some systems answer): a folder, emptied first.
        if (error is not (NativeError.IsAFolder or NativeError.NotPermitted)) throw Failure(FileOperation.RemoveTree, path, error);
        if (depth >= MaxTreeDepth) throw new IOException($"{path} cannot be removed: it is more than {MaxTreeDepth} folders deep");
        var descriptor = Calls.OpenAt(at, name, FolderFlags, 0);
        if (descriptor < 0)
        {
            error = Marshal.GetLastPInvokeError();
            if (error == NativeError.NoEntry) return;
            // Swapped for a link or a file since the unlink: removed as what it is now.
            if (error is NativeError.NotAFolder or NativeError.LinkLoop && Calls.UnlinkAt(at, name, 0) == 0) return;
            throw Failure(FileOperation.RemoveTree, path, error);
        }
        using (var opened = new SafeFileHandle(descriptor, ownsHandle: true)) RemoveContents(opened, path, depth + 1);
        if (Calls.UnlinkAt(at, name, AtRemoveFolder) == 0) return;
        error = Marshal.GetLastPInvokeError();
        if (error == NativeError.NoEntry) return;
        // Swapped for a link or a file while it was emptied: that is removed, the folder emptied stays where it was moved.
        if (error == NativeError.NotAFolder && Calls.UnlinkAt(at, name, 0) == 0) return;
        throw Failure(FileOperation.RemoveTree, path, error);
    }

    // Removes everything the open folder holds, listing it again while entries come in (a few rounds at most).
    private static void RemoveContents(SafeFileHandle folder, string path, int depth)
    {
        IOException? failed = null;
        for (var round = 0; round < 3; round++)
        {
            var names = Directory.EnumerateFileSystemEntries($"/proc/self/fd/{(int)folder.DangerousGetHandle()}").Select(entry => System.IO.Path.GetFileName(entry)).ToArray();
            if (names.Length == 0) return;
            foreach (var name in names)
            {
                var entry = System.IO.Path.Combine(path, name);
                try
                {
                    BeforeRemoveEntry?.Invoke(entry);
                    RemoveEntry(folder, name, entry, depth);
                }
                catch (IOException e)
                {
                    failed ??= e;
                }
            }
            if (failed is not null) throw failed;
        }
        throw Failure(FileOperation.RemoveTree, path, NativeError.NotEmpty);
    }
}
