using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    private const UnixFileMode WritableByOthers = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    /// <summary>
    /// Why the entry at <paramref name="path"/> is not one that only this process's user can change, for
    /// keeping what is trusted later in a shared folder: not an <paramref name="expected"/> entry itself (a
    /// link is not followed), owned by another user, or writable by its group or by others ("owned by user
    /// 1001", "writable by others (mode 0777)", ...); null when it is one. A missing entry is "missing".
    /// </summary>
    public string? PrivateFault(string path, DataEntryKind expected) => PrivateFault(path, StatusOf(path), expected);

    /// <summary>As <see cref="PrivateFault(string, DataEntryKind)"/>, from the <paramref name="status"/> of <paramref name="path"/> looked at already.</summary>
    public string? PrivateFault(string path, DataEntryStatus? status, DataEntryKind expected)
    {
        if (status is null) return "missing";
        if (status.Kind != expected) return Describe(status.Kind);
        if (OperatingSystem.IsWindows()) return null;
        if (status.Owner is { } owner && owner != Calls.EffectiveUser()) return $"owned by user {owner}";
        // Off Linux the look tells no mode: the mode alone, read by path.
        var mode = status.Mode ?? File.GetUnixFileMode(FullPathOf(path));
        return (mode & WritableByOthers) != 0 ? $"writable by others (mode {Convert.ToString((int)mode, 8).PadLeft(4, '0')})" : null;
    }

    /// <summary>
    /// Why another user could rename or remove what this process's user makes in this folder (as opened, its
    /// links followed): owned by another user but the system's (0), or writable by others without the sticky
    /// bit ("writable by others and not sticky (mode 0777)"); null when no one could, or off Linux.
    /// </summary>
    public string? SharedFault()
    {
        if (Handle is null) return null;
        var status = StatusOf(Handle, Path);
        if (status.Owner is { } owner && owner != 0 && owner != Calls.EffectiveUser()) return $"owned by user {owner}";
        var mode = status.Mode!.Value;
        return (mode & WritableByOthers) != 0 && (mode & UnixFileMode.StickyBit) == 0
            ? $"writable by others and not sticky (mode {Convert.ToString((int)mode, 8).PadLeft(4, '0')})"
            : null;
    }

    /// <summary>Whether the entry of <paramref name="status"/> is owned by this process's user; true where the look tells no owner.</summary>
    public static bool OwnedByUser(DataEntryStatus status) => OperatingSystem.IsWindows() || status.Owner is not { } owner || owner == Calls.EffectiveUser();
}
