using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Plax.Engine.Native;
using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    private const int FolderMode = 0b111_111_111; // 0777, less the process's mask, as the base library makes folders

    // A folder opened to look in or to resolve the next name in; a link is not followed.
    private static int FolderFlags => OpenDirectory | OpenNoFollow | OpenCloseOnExec;

    // The entry a path names, located for one operation: the folder holding it, opened beneath this folder
    // one name at a time, and its name there ("." for this folder itself).
    private readonly struct Located(SafeFileHandle folder, string name) : IDisposable
    {
        public SafeFileHandle Folder { get; } = folder;

        public string Name { get; } = name;

        // The folder for the *at calls.
        public int At => (int)Folder.DangerousGetHandle();

        public void Dispose() => Folder.Dispose();
    }

    // Locates the entry at path: the folders on the way opened one name at a time (made when missing, if
    // makeFolders), each a real folder: a link or anything else on the way is refused with an IOException
    // naming it, a missing one with a DirectoryNotFoundException. A path leaving the folder is refused.
    private Located Locate(string path, bool makeFolders = false)
    {
        var names = Names(path);
        if (names.Length == 0) return new Located(OpenFolderBeneath(names, false, path), ".");
        return new Located(OpenFolderBeneath(names[..^1], makeFolders, path), names[^1]);
    }

    // The folder of the names beneath this folder, opened one name at a time without following a link.
    private SafeFileHandle OpenFolderBeneath(string[] names, bool makeFolders, string path)
    {
        var current = Reopen(path);
        try
        {
            for (var i = 0; i < names.Length; i++)
            {
                var descriptor = Calls.OpenAt((int)current.DangerousGetHandle(), names[i], FolderFlags, 0);
                if (descriptor < 0 && Marshal.GetLastPInvokeError() == NativeError.NoEntry && makeFolders)
                {
                    // EEXIST: made by another meanwhile, and opened as it is.
                    if (Calls.MakeFolderAt((int)current.DangerousGetHandle(), names[i], FolderMode) != 0 && Marshal.GetLastPInvokeError() != NativeError.Exists)
                        throw WayFailure(path, names, i, current, Marshal.GetLastPInvokeError());
                    descriptor = Calls.OpenAt((int)current.DangerousGetHandle(), names[i], FolderFlags, 0);
                }
                if (descriptor < 0) throw WayFailure(path, names, i, current, Marshal.GetLastPInvokeError());
                current.Dispose();
                current = new SafeFileHandle(descriptor, ownsHandle: true);
            }
            return current;
        }
        catch
        {
            current.Dispose();
            throw;
        }
    }

    // A handle of its own on this folder, so that the operation does not hang on the folder's being open.
    private SafeFileHandle Reopen(string path)
    {
        var added = false;
        try
        {
            Handle.DangerousAddRef(ref added);
            var descriptor = Calls.OpenAt((int)Handle.DangerousGetHandle(), ".", FolderFlags, 0);
            if (descriptor < 0) throw Failure(FileOperation.Reach, path, Marshal.GetLastPInvokeError());
            return new SafeFileHandle(descriptor, ownsHandle: true);
        }
        catch (ObjectDisposedException)
        {
            throw Closed(path);
        }
        finally
        {
            if (added) Handle.DangerousRelease();
        }
    }

    private static FileFailure Closed(string path) => new(FileOperation.Reach, path, 0, $"{path} cannot be reached: its folder is closed");

    // Why the name at names[at], in the folder open as current, could not be opened as a folder on the way to
    // path: what is at the name now is looked at when the message names it ("Gallery/Plax is a link, not a folder").
    private static Exception WayFailure(string path, string[] names, int at, SafeFileHandle current, int error)
    {
        var way = string.Join('/', names[..(at + 1)]);
        return Failure(FileOperation.OpenWay, path, error, way, () => StatusAt((int)current.DangerousGetHandle(), names[at], way)?.Kind);
    }

    // The folder at path opened by its path, a link followed.
    private static SafeFileHandle OpenRootFolder(string path)
    {
        var descriptor = Calls.Open(path, OpenDirectory | OpenCloseOnExec, 0);
        if (descriptor >= 0) return new SafeFileHandle(descriptor, ownsHandle: true);
        throw Failure(FileOperation.OpenFolder, path, Marshal.GetLastPInvokeError());
    }
}
