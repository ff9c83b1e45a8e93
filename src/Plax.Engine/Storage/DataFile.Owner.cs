using System.Runtime.InteropServices;

namespace Plax.Engine.Storage;

public static partial class DataFile
{
    private const uint StatxOwnerAndMode = 0x2 | 0x8;
    private const int StatxOwnerOffset = 20;
    private const UnixFileMode WritableByOthers = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    /// <summary>
    /// Why the entry at <paramref name="path"/> is not one that only this process's user can change, for
    /// keeping what is trusted later in a shared folder: not an <paramref name="expected"/> entry itself (a
    /// link is not followed), owned by another user, or writable by its group or by others ("owned by user
    /// 1001", "writable by others (mode 0777)", ...); null when it is one. A missing entry is "missing".
    /// </summary>
    public static string? PrivateFault(string path, DataEntryKind expected)
    {
        if (KindOf(path) is not { } kind) return "missing";
        if (kind != expected) return Describe(kind);
        if (OperatingSystem.IsWindows()) return null;
        UnixFileMode mode;
        if (OperatingSystem.IsLinux())
        {
            var status = new byte[256];
            if (statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxOwnerAndMode, status) != 0)
                throw new IOException($"{path} cannot be examined (error {Marshal.GetLastPInvokeError()})");
            var owner = BitConverter.ToUInt32(status, StatxOwnerOffset);
            if (owner != geteuid()) return $"owned by user {owner}";
            mode = (UnixFileMode)(BitConverter.ToUInt16(status, StatxModeOffset) & 0xFFF);
        }
        else
        {
            // No owner at hand without the call above: the mode alone.
            mode = File.GetUnixFileMode(path);
        }
        return (mode & WritableByOthers) != 0 ? $"writable by others (mode {Convert.ToString((int)mode, 8).PadLeft(4, '0')})" : null;
    }

    [DllImport("libc")]
#pragma warning disable SYSLIB1054 // one plain call, as statx above
    private static extern uint geteuid();
#pragma warning restore SYSLIB1054
}
