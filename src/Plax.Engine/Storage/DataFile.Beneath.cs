using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plax.Engine.Storage;

public static partial class DataFile
{
    private const int OpenCreatesNoFolder = 17; // EEXIST, from mkdirat: the folder is there already
    private const int FolderMode = 0b111_111_111; // 0777, less the process's mask, as the base library makes folders

    private static int OpenDirectory => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;

    // A folder opened to look in or to resolve the next name in; a link is not followed.
    private static int FolderFlags => OpenDirectory | OpenNoFollow | OpenCloseOnExec;

    // The entry a path names, located for one operation: the folder holding it, opened beneath the data folder
    // that holds the path, and its name there ("." for that data folder itself); or, for a path no open data
    // folder holds (or off Linux), no folder and the path itself, which the system resolves as it is given.
    private readonly struct Located(SafeFileHandle? folder, string name) : IDisposable
    {
        public SafeFileHandle? Folder { get; } = folder;

        public string Name { get; } = name;

        public bool IsBeneath => Folder is not null;

        // The folder for the *at calls: the current folder when the path is used as given.
        public int At => Folder is null ? AtCurrentFolder : (int)Folder.DangerousGetHandle();

        public void Dispose() => Folder?.Dispose();
    }

    // Locates the entry at path: beneath its data folder, the folders on the way opened one name at a time
    // (made when missing, if makeFolders), each a real folder: a link or anything else on the way is refused with
    // an IOException naming it, a missing one with a DirectoryNotFoundException.
    private static Located Locate(string path, bool makeFolders = false)
    {
        var full = Path.GetFullPath(path);
        if (!OpensNatively || DataRoot.Holding(full) is not var (root, names)) return new Located(null, path);
        if (names.Length == 0) return new Located(OpenFolderBeneath(root, names, false, path), ".");
        return new Located(OpenFolderBeneath(root, names[..^1], makeFolders, path), names[^1]);
    }

    // The folder of the names beneath root, opened one name at a time without following a link.
    private static SafeFileHandle OpenFolderBeneath(DataRoot root, string[] names, bool makeFolders, string path)
    {
        var current = Reopen(root, path);
        try
        {
            for (var i = 0; i < names.Length; i++)
            {
                var descriptor = openat((int)current.DangerousGetHandle(), names[i], FolderFlags, 0);
                if (descriptor < 0 && Marshal.GetLastPInvokeError() == 2 && makeFolders)
                {
                    if (mkdirat((int)current.DangerousGetHandle(), names[i], FolderMode) != 0 && Marshal.GetLastPInvokeError() != OpenCreatesNoFolder)
                        throw WayFailure(path, names, i, current, Marshal.GetLastPInvokeError());
                    descriptor = openat((int)current.DangerousGetHandle(), names[i], FolderFlags, 0);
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

    // A handle of its own on the data folder, so that the operation does not hang on the root's being open.
    private static SafeFileHandle Reopen(DataRoot root, string path)
    {
        var added = false;
        try
        {
            root.Handle!.DangerousAddRef(ref added);
            var descriptor = openat((int)root.Handle.DangerousGetHandle(), ".", FolderFlags, 0);
            if (descriptor < 0) throw new IOException($"{path} cannot be reached: its data folder cannot be opened (error {Marshal.GetLastPInvokeError()})");
            return new SafeFileHandle(descriptor, ownsHandle: true);
        }
        catch (ObjectDisposedException)
        {
            throw new IOException($"{path} cannot be reached: its data folder is closed");
        }
        finally
        {
            if (added) root.Handle!.DangerousRelease();
        }
    }

    // Why the name at names[at], in the folder open as current, could not be opened as a folder on the way to path.
    private static Exception WayFailure(string path, string[] names, int at, SafeFileHandle current, int error)
    {
        var way = string.Join('/', names[..(at + 1)]);
        return error switch
        {
            2 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
            1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            // ENOTDIR: a link (O_NOFOLLOW with O_DIRECTORY) or anything else that is not a folder; ELOOP: a link.
            20 or 40 => NotAFolder(current, names[at], way),
            _ => new IOException($"{way} cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}"),
        };
    }

    // What is at the name now ("Gallery/Plax is a link, not a folder"); a folder again, swapped back since the
    // open, is told as replaced.
    private static IOException NotAFolder(SafeFileHandle folder, string name, string way) =>
        StatusAt((int)folder.DangerousGetHandle(), name, way)?.Kind is { } kind && kind != DataEntryKind.Folder
            ? new IOException($"{way} is {Describe(kind)}, not a folder")
            : new IOException($"{way} was replaced while it was opened");

    /// <summary>The folder at <paramref name="path"/> opened by its path, a link followed; null off Linux or when it cannot be opened.</summary>
    internal static SafeFileHandle? OpenRootFolder(string path)
    {
        if (!OpensNatively) return null;
        var descriptor = open(path, OpenDirectory | OpenCloseOnExec, 0);
        return descriptor < 0 ? null : new SafeFileHandle(descriptor, ownsHandle: true);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code for these plain calls
    private static extern int openat(int folder, string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int mkdirat(int folder, string path, int mode);
#pragma warning restore SYSLIB1054
}
