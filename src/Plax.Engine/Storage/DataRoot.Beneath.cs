using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    private const int OpenCreatesNoFolder = 17; // EEXIST, from mkdirat: the folder is there already
    private const int FolderMode = 0b111_111_111; // 0777, less the process's mask, as the base library makes folders

    private static int OpenDirectory => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;

    // A folder opened to look in or to resolve the next name in; a link is not followed.
    private static int FolderFlags => OpenDirectory | OpenNoFollow | OpenCloseOnExec;

    // The entry a path names, located for one operation: the folder holding it, opened beneath this folder
    // one name at a time, and its name there ("." for this folder itself); off Linux, no folder and the path
    // beneath this folder, which the system resolves as it is given once its names are checked.
    private readonly struct Located(SafeFileHandle? folder, string name) : IDisposable
    {
        public SafeFileHandle? Folder { get; } = folder;

        public string Name { get; } = name;

        public bool IsBeneath => Folder is not null;

        // The folder for the *at calls: the current folder when the path is used as given.
        public int At => Folder is null ? AtCurrentFolder : (int)Folder.DangerousGetHandle();

        public void Dispose() => Folder?.Dispose();
    }

    // Locates the entry at path: the folders on the way opened one name at a time (made when missing, if
    // makeFolders), each a real folder: a link or anything else on the way is refused with an IOException
    // naming it, a missing one with a DirectoryNotFoundException. A path leaving the folder is refused.
    private Located Locate(string path, bool makeFolders = false)
    {
        var names = Names(path);
        if (Handle is null)
        {
            var full = FullPathOf(path);
            if (makeFolders) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full) ?? full);
            return new Located(null, full);
        }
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

    // A handle of its own on this folder, so that the operation does not hang on the folder's being open.
    private SafeFileHandle Reopen(string path)
    {
        var added = false;
        try
        {
            Handle!.DangerousAddRef(ref added);
            var descriptor = openat((int)Handle.DangerousGetHandle(), ".", FolderFlags, 0);
            if (descriptor < 0) throw new IOException($"{path} cannot be reached: its folder cannot be opened (error {Marshal.GetLastPInvokeError()})");
            return new SafeFileHandle(descriptor, ownsHandle: true);
        }
        catch (ObjectDisposedException)
        {
            throw new IOException($"{path} cannot be reached: its folder is closed");
        }
        finally
        {
            if (added) Handle!.DangerousRelease();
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

    // The folder at path opened by its path, a link followed.
    private static SafeFileHandle OpenRootFolder(string path)
    {
        var descriptor = open(path, OpenDirectory | OpenCloseOnExec, 0);
        if (descriptor >= 0) return new SafeFileHandle(descriptor, ownsHandle: true);
        var error = Marshal.GetLastPInvokeError();
        throw error switch
        {
            2 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
            1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            20 => NoFolderOnTheWay(path),
            _ => new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(error)}"),
        };
    }

    // What a path that cannot be opened as a folder meets: itself or the nearest folder above it that is
    // there and is something else ("/home/ana/.cache is a file, not a folder").
    private static IOException NoFolderOnTheWay(string path)
    {
        for (var at = path; at is not null; at = System.IO.Path.GetDirectoryName(at))
            if (OutsideFile.KindAtEnd(at) is { } kind)
                return new IOException(kind == DataEntryKind.Folder ? $"a part of the path {path} is not a folder" : $"{at} is {Describe(kind)}, not a folder");
        return new IOException($"a part of the path {path} is not a folder");
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code for these plain calls
    private static extern int openat(int folder, string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int mkdirat(int folder, string path, int mode);
#pragma warning restore SYSLIB1054
}
