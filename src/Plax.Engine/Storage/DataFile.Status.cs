using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plax.Engine.Storage;

public static partial class DataFile
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxLinks = 0x4;
    private const int StatxLinksOffset = 16;
    private const int StatxModeOffset = 28;

    // What statx tells of an entry: its kind and its number of names.
    private readonly record struct EntryStatus(DataEntryKind Kind, uint Links);

    // The entry at a path, a link not followed; null when there is none.
    private static EntryStatus? StatusByPath(string path)
    {
        var status = new byte[256];
        if (statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxType | StatxLinks, status) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // ENOENT and ENOTDIR: nothing there.
            if (error is 2 or 20) return null;
            throw new IOException($"{path} cannot be examined (error {error})");
        }
        return Read(status);
    }

    // The file an open handle holds, whatever name it has now.
    private static EntryStatus StatusOf(SafeFileHandle handle, string path)
    {
        var status = new byte[256];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxLinks, status) != 0)
                throw new IOException($"{Path.GetFileName(path)} cannot be examined (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return Read(status);
    }

    // The file type bits and the link count of statx, which has one layout on every Linux architecture.
    private static EntryStatus Read(byte[] status)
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
        return new EntryStatus(kind, BitConverter.ToUInt32(status, StatxLinksOffset));
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code for this one plain call
    private static extern int statx(int folder, string path, int flags, uint mask, byte[] status);
#pragma warning restore SYSLIB1054
}
