using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Plax.Engine.Native;
using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

// Whole folders beneath the folder: a private one made, one replaced by renames, one removed with all it holds.
public sealed partial class DataRoot
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// How deep <see cref="Walk"/> goes: the entries of folders deeper than this are not listed. A walk looks
    /// at each entry by its path from the folder, so its cost grows with the depth; the data folder's and a
    /// pack's own entries lie a few folders deep.
    /// </summary>
    public const int MaxWalkDepth = 64;

    // How many folders of a tree being removed are held open at once besides its top: the deepest on the way
    // down to where the removal is. One above them is opened again by its names from the top when the removal
    // comes back up to it, so that a tree of any depth takes no more descriptors.
    private const int HeldFolders = 16;

    // How many times a folder being emptied is listed while entries come in, before it fails as not empty.
    private const int Listings = 3;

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
    /// Makes the new folder <paramref name="path"/> (its parent must be there) as the user's alone (0700) and opens it, checked to be a real folder of the user's that no one else may write.
    /// </summary>
    /// <exception cref="IOException">Something is at the path already, or what was made is not the user's own folder.</exception>
    public DataRoot CreatePrivateFolder(string path)
    {
        var full = FullPathOf(path);
        using (var entry = Locate(path))
            if (Calls.MakeFolderAt(entry.At, entry.Name, (int)UserOnly) != 0) throw Failure(FileOperation.Make, full, Marshal.GetLastPInvokeError());
        if (PrivateFault(path, DataEntryKind.Folder) is { } fault) throw new FileFailure(FileOperation.Make, full, 0, full, fault, found: null);
        return Beneath(path);
    }

    /// <summary>The folder at <paramref name="path"/> beneath this one, opened beneath it (no link on the way or at its place) and held on its own.</summary>
    public DataRoot Beneath(string path) => new(FullPathOf(path), OpenFolderBeneath(Names(path), makeFolders: false, path));

    /// <summary>
    /// The entries beneath the folder at <paramref name="folder"/>, a folder's after it, each with its path
    /// relative to this folder and its status from one look: a link is told as a link, never followed, and
    /// no deeper than <see cref="MaxWalkDepth"/> folders. An entry that vanishes on the way or cannot be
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
                if (status.Kind == DataEntryKind.Folder && current.Depth < MaxWalkDepth) pending.Push((path, current.Depth + 1));
            }
        }
    }

    /// <summary>
    /// Sets the permission bits of the entry at <paramref name="path"/> (a file or a folder; a link is refused,
    /// never followed) to <paramref name="mode"/>.
    /// </summary>
#pragma warning disable CA1416 // reached on Linux alone, where a folder is held
    public void SetMode(string path, UnixFileMode mode) => OnEntry(path, entry => File.SetUnixFileMode(entry, mode));
#pragma warning restore CA1416

    /// <summary>Sets the last write of the entry at <paramref name="path"/> (a file or a folder; a link is refused, never followed) to now.</summary>
    public void Touch(string path)
    {
        using var entry = Locate(path);
        // A folder, or else a file, opened without following a link or waiting on a FIFO.
        var descriptor = Calls.OpenAt(entry.At, entry.Name, FolderFlags, 0);
        if (descriptor < 0 && Marshal.GetLastPInvokeError() == NativeError.NotAFolder) descriptor = Calls.OpenAt(entry.At, entry.Name, OpenGuarded, 0);
        if (descriptor < 0) throw Failure(FileOperation.Open, path, Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (StatusOf(handle, path).Kind is not (DataEntryKind.File or DataEntryKind.Folder) and var kind) throw NotAFile(FileOperation.Change, path, 0, kind);
        if (Calls.Futimens(descriptor, IntPtr.Zero) != 0) throw Failure(FileOperation.Change, path, Marshal.GetLastPInvokeError());
    }

    // Runs change on a path naming the file or folder at path as it was opened beneath this folder (its
    // name in /proc, which leads to what was opened whatever is at the path now).
    private void OnEntry(string path, Action<string> change)
    {
        using var entry = Locate(path);
        var descriptor = Calls.OpenAt(entry.At, entry.Name, OpenPathOnly | OpenNoFollow | OpenCloseOnExec, 0);
        if (descriptor < 0) throw Failure(FileOperation.Open, path, Marshal.GetLastPInvokeError());
        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (StatusOf(handle, path).Kind is not (DataEntryKind.File or DataEntryKind.Folder) and var kind) throw NotAFile(FileOperation.Change, path, 0, kind);
        change(ProcNameOf(descriptor));
    }

    /// <summary>
    /// Puts the folder <paramref name="staging"/> in the place of <paramref name="folder"/> by renames: one
    /// rename where there is none, else the old one renamed aside to <paramref name="aside"/>, the new one in
    /// (the old one put back should that fail), and the old one removed as a tree (<see cref="RemoveTree"/>).
    /// </summary>
    /// <exception cref="TreeLeftException">The new one is in place; the old one was not removed whole.</exception>
    /// <exception cref="IOException">The new one is not in place: the old one is as it was.</exception>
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
    /// Removes the entry at <paramref name="path"/> with all it holds, of any depth: first claimed by one
    /// rename to a private name beside it (<see cref="TemporaryFiles.ClaimOf"/>), so that no other run removes
    /// it too and nothing is put in its place, and marked changed; then listed and removed through the folders
    /// opened beneath this one, a few held open at a time. A link is removed as a link, never followed,
    /// wherever it is met (swapped in while the removal goes on included). <paramref name="stop"/> ends the
    /// removal before its next entry. Returns false when there was nothing to remove (another run took it).
    /// </summary>
    /// <exception cref="TreeLeftException">It was claimed and not removed whole: an entry in it could not be removed (what could be is), or the removal was stopped.</exception>
    /// <exception cref="IOException">It could not be claimed, and is as it was.</exception>
    public bool RemoveTree(string path, CancellationToken stop = default)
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
        try
        {
            using var entry = Locate(claimed);
            RemoveEntry(entry.Folder, entry.Name, claimed, stop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TreeLeftException(claimed, e.Message, e);
        }
        return true;
    }

    /// <summary>
    /// As <see cref="RemoveTree"/>, for a removal whose failure is told rather than thrown: what it left under
    /// its claim's name (the <see cref="TreeLeftException"/>'s words), or null when it was removed, was gone, or
    /// could not be claimed (then it is as it was, under its own name, for a later sweep).
    /// </summary>
    public string? RemoveTreeTold(string path, CancellationToken stop = default)
    {
        try
        {
            RemoveTree(path, stop);
            return null;
        }
        catch (TreeLeftException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A folder on the way down a tree being removed: its name in the one above, its handle while it is held
    // open, its entries as last listed and the next to remove, how often it was listed, and whether something
    // in it stays (then it is neither listed again nor removed).
    private sealed class RemovalLevel(string name, SafeFileHandle handle)
    {
        public string Name { get; } = name;

        public SafeFileHandle? Opened { get; set; } = handle;

        public string[] Entries { get; set; } = [];

        public int Next { get; set; }

        public int Listed { get; set; }

        public bool Stays { get; set; }
    }

    // Removes the entry name of the open folder, at path: a file, a link or anything else but a folder by one
    // unlink; a folder opened without following a link, emptied one entry at a time going down (an explicit
    // list of the folders on the way, not a call per level), and removed on the way back up. What cannot be
    // removed stays, and so does every folder above it; the rest goes on, and the first failure is thrown.
    private static void RemoveEntry(SafeFileHandle folder, string name, string path, CancellationToken stop)
    {
        if (OpenOrUnlink(folder, name, path) is not { } top) return;
        // Its age, for a later run's sweep of what may be left, counts from its claim.
        Calls.Futimens((int)top.DangerousGetHandle(), IntPtr.Zero);
        var levels = new List<RemovalLevel> { new(name, top) };
        Exception? failed = null;
        try
        {
            while (levels.Count > 0)
            {
                if (stop.IsCancellationRequested) throw new IOException("the removal was stopped");
                try
                {
                    Step(levels, folder, path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failed ??= e;
                    if (levels.Count == 0) break;
                    var level = levels[^1];
                    level.Stays = true;
                    // A folder that could not be opened again: none of its other entries can be reached.
                    if (level.Opened is null) level.Next = level.Entries.Length;
                }
            }
        }
        finally
        {
            foreach (var level in levels) level.Opened?.Dispose();
        }
        if (failed is not null) throw failed;
    }

    // One step of a removal, at the deepest folder on the way: its next entry removed (a folder gone down
    // into), else the folder listed again, else, when nothing is left in it, removed from the one above.
    private static void Step(List<RemovalLevel> levels, SafeFileHandle parent, string path)
    {
        var depth = levels.Count - 1;
        var level = levels[depth];
        if (level.Next < level.Entries.Length)
        {
            var name = level.Entries[level.Next++];
            var entry = System.IO.Path.Combine(PathOf(levels, depth, path), name);
            var folder = Held(levels, depth, path);
            BeforeRemoveEntry?.Invoke(entry);
            if (OpenOrUnlink(folder, name, entry) is { } opened)
            {
                levels.Add(new RemovalLevel(name, opened));
                var closed = levels.Count - 1 - HeldFolders;
                if (closed > 0)
                {
                    levels[closed].Opened?.Dispose();
                    levels[closed].Opened = null;
                }
            }
            return;
        }
        var full = PathOf(levels, depth, path);
        if (!level.Stays)
        {
            var names = NamesOf(Held(levels, depth, path));
            if (names.Length > 0)
            {
                if (level.Listed == Listings) throw Failure(FileOperation.RemoveTree, full, NativeError.NotEmpty);
                (level.Entries, level.Next, level.Listed) = (names, 0, level.Listed + 1);
                return;
            }
        }
        levels.RemoveAt(depth);
        level.Opened?.Dispose();
        if (depth == 0)
        {
            if (!level.Stays) RemoveEmptyFolder(parent, level.Name, full);
            return;
        }
        if (level.Stays) levels[depth - 1].Stays = true;
        else RemoveEmptyFolder(Held(levels, depth - 1, path), level.Name, full);
    }

    // The full path of the folder at depth on the way down from the top at path.
    private static string PathOf(List<RemovalLevel> levels, int depth, string path) =>
        depth == 0 ? path : System.IO.Path.Combine([path, .. levels.Skip(1).Take(depth).Select(level => level.Name)]);

    // The handle of the folder at depth, opened again when it is no longer held: by its names from the
    // deepest folder above it that is (the top at least), without following a link, the deepest of those
    // opened held again.
    private static SafeFileHandle Held(List<RemovalLevel> levels, int depth, string path)
    {
        if (levels[depth].Opened is { } held) return held;
        var from = depth;
        while (levels[from].Opened is null) from--;
        var current = levels[from].Opened!;
        for (var i = from + 1; i <= depth; i++)
        {
            var descriptor = Calls.OpenAt((int)current.DangerousGetHandle(), levels[i].Name, FolderFlags, 0);
            var error = Marshal.GetLastPInvokeError();
            if (levels[i - 1].Opened is null) current.Dispose();
            if (descriptor < 0) throw Failure(FileOperation.RemoveTree, PathOf(levels, i, path), error);
            current = new SafeFileHandle(descriptor, ownsHandle: true);
            if (i > depth - HeldFolders) levels[i].Opened = current;
        }
        return current;
    }

    // The entry name of the open folder removed when it is anything but a folder, else opened as one (null
    // when it was removed, or is gone).
    private static SafeFileHandle? OpenOrUnlink(SafeFileHandle folder, string name, string path)
    {
        var at = (int)folder.DangerousGetHandle();
        if (Calls.UnlinkAt(at, name, 0) == 0) return null;
        var error = Marshal.GetLastPInvokeError();
        if (error == NativeError.NoEntry) return null;
        // EISDIR (or EPERM, as some systems answer): a folder, emptied first.
        if (error is not (NativeError.IsAFolder or NativeError.NotPermitted)) throw Failure(FileOperation.RemoveTree, path, error);
        var descriptor = Calls.OpenAt(at, name, FolderFlags, 0);
        if (descriptor >= 0) return new SafeFileHandle(descriptor, ownsHandle: true);
        error = Marshal.GetLastPInvokeError();
        if (error == NativeError.NoEntry) return null;
        // Swapped for a link or a file since the unlink (or a file the unlink was not permitted): removed as what it is now.
        if (error is NativeError.NotAFolder or NativeError.LinkLoop)
        {
            if (Calls.UnlinkAt(at, name, 0) == 0) return null;
            error = Marshal.GetLastPInvokeError();
        }
        throw Failure(FileOperation.RemoveTree, path, error);
    }

    // The empty folder name of the open folder removed.
    private static void RemoveEmptyFolder(SafeFileHandle folder, string name, string path)
    {
        var at = (int)folder.DangerousGetHandle();
        if (Calls.UnlinkAt(at, name, AtRemoveFolder) == 0) return;
        var error = Marshal.GetLastPInvokeError();
        if (error == NativeError.NoEntry) return;
        // Swapped for a link or a file while it was emptied: that is removed, the folder emptied stays where it was moved.
        if (error == NativeError.NotAFolder && Calls.UnlinkAt(at, name, 0) == 0) return;
        throw Failure(FileOperation.RemoveTree, path, error);
    }
}
