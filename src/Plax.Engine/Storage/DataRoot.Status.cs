using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Plax.Engine.Native;
using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    // The type, the permission bits, the number of names, the owner and group, the last write and the size: all one look asks for.
    private const uint StatxTypeModeLinksOwner = 0x1 | 0x2 | 0x4 | 0x8 | 0x10 | 0x40 | 0x200;
    private const int StatxLinksOffset = 16;
    private const int StatxOwnerOffset = 20;
    private const int StatxGroupOffset = 24;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int StatxLastWriteOffset = 112;

    /// <summary>
    /// What the entry at <paramref name="path"/> is, from one look at it, without following a link; null when
    /// there is none. A folder on the way that is a link or no folder fails the look. Off Linux, its number of
    /// names reads 1 and its owner, mode and last write are not told.
    /// </summary>
    /// <exception cref="IOException">The entry cannot be examined, a folder on the way to it is a link or no folder, or the path leaves the folder.</exception>
    public DataEntryStatus? StatusOf(string path)
    {
        if (Handle is null) return StatusByPath(FullPathOf(path));
        Located entry;
        try
        {
            entry = Locate(path);
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        using (entry) return StatusAt(entry.At, entry.Name, path);
    }

    // One look at the entry at a path as the system resolves it, a link at its end not followed: for what
    // holds no folder (a folder about to be opened, a message naming what is there); null when there is none.
    internal static DataEntryStatus? StatusByPath(string path)
    {
        if (NativeCalls.OpensNatively) return StatusAt(AtCurrentFolder, path, path);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return new DataEntryStatus(DataEntryKind.Link, 1, null, null);
        UnixFileMode? mode = OperatingSystem.IsWindows() ? null : info.UnixFileMode;
        if (Directory.Exists(path)) return new DataEntryStatus(DataEntryKind.Folder, 1, null, mode, Directory.GetLastWriteTimeUtc(path));
        return info.Exists ? new DataEntryStatus(DataEntryKind.File, 1, null, mode, info.LastWriteTimeUtc, info.Length) : null;
    }

    // The entry of a name in a folder (or of a path, at the current folder), a link not followed; null when
    // there is none. The path names it in the exception.
    internal static DataEntryStatus? StatusAt(int folder, string name, string path)
    {
        var status = new byte[256];
        if (Calls.Statx(folder, name, AtSymlinkNoFollow, StatxTypeModeLinksOwner, status) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // ENOENT and ENOTDIR: nothing there.
            if (error is NativeError.NoEntry or NativeError.NotAFolder) return null;
            throw Failure(FileOperation.Examine, path, error);
        }
        return Read(status);
    }

    /// <summary>
    /// What the file an open <paramref name="handle"/> holds is, whatever name it has now (Linux only);
    /// <paramref name="path"/> names it in the <see cref="IOException"/> of a handle that cannot be examined.
    /// </summary>
    public static DataEntryStatus StatusOf(SafeFileHandle handle, string path)
    {
        var status = new byte[256];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Calls.Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxTypeModeLinksOwner, status) != 0)
                throw Failure(FileOperation.Examine, System.IO.Path.GetFileName(path), Marshal.GetLastPInvokeError());
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return Read(status);
    }

    // The file type and permission bits, the link count, the owner and group, the last write (UTC) and the size of statx, which has one
    // layout on every Linux architecture.
    private static DataEntryStatus Read(byte[] status)
    {
        var kind = (BitConverter.ToUInt16(status, StatxModeOffset) & 0xF000) switch
        {
            0x8000 => DataEntryKind.File,
            0x4000 => DataEntryKind.Folder,
            0xA000 => DataEntryKind.Link,
            0x1000 => DataEntryKind.Fifo,
            0x2000 => DataEntryKind.CharacterDevice,
            0x6000 => DataEntryKind.BlockDevice,
            0xC000 => DataEntryKind.Socket,
            _ => DataEntryKind.Other,
        };
        var mode = (UnixFileMode)(BitConverter.ToUInt16(status, StatxModeOffset) & 0xFFF);
        var written = DateTime.UnixEpoch.AddSeconds(BitConverter.ToInt64(status, StatxLastWriteOffset)).AddTicks(BitConverter.ToUInt32(status, StatxLastWriteOffset + 8) / 100);
        return new DataEntryStatus(kind, BitConverter.ToUInt32(status, StatxLinksOffset), BitConverter.ToUInt32(status, StatxOwnerOffset), mode, written, BitConverter.ToInt64(status, StatxSizeOffset), BitConverter.ToUInt32(status, StatxGroupOffset));
    }
}
