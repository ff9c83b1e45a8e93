using System.Runtime.InteropServices;

namespace Plax.Engine.Storage;

public static partial class DataFile
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    // The file type bits of statx, which has one layout on every Linux architecture.
    private static DataEntryKind? KindByStatus(string path)
    {
        var status = new byte[256];
        if (statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxType, status) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // ENOENT and ENOTDIR: nothing there.
            if (error is 2 or 20) return null;
            throw new IOException($"{path} cannot be examined (error {error})");
        }
        return (BitConverter.ToUInt16(status, StatxModeOffset) & 0xF000) switch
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
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code for this one plain call
    private static extern int statx(int folder, string path, int flags, uint mask, byte[] status);
#pragma warning restore SYSLIB1054
}
