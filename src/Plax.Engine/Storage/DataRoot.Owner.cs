using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

// Whether only this process's user can change an entry, or a folder and every folder above it.
public sealed partial class DataRoot
{
    /// <summary>
    /// Why the entry at <paramref name="path"/> is not one that only this process's user can change, for
    /// keeping what is trusted later in a shared folder: not an <paramref name="expected"/> entry itself (a
    /// link is not followed), owned by another user, or writable by others or by a group that is not the
    /// user's own ("owned by user 1001", "writable by others (mode 0777)", "writable by group 100 (mode
    /// 0770)", ...); null when it is one. A missing entry is "missing".
    /// </summary>
    public string? PrivateFault(string path, DataEntryKind expected) => PrivateFault(path, StatusOf(path), expected);

    /// <summary>As <see cref="PrivateFault(string, DataEntryKind)"/>, from the <paramref name="status"/> of <paramref name="path"/> looked at already.</summary>
    public string? PrivateFault(string path, DataEntryStatus? status, DataEntryKind expected)
    {
        if (status is null) return "missing";
        return status.Kind != expected ? Describe(status.Kind) : OwnFault(status);
    }

    /// <summary>
    /// Why another user could change this folder, as it lies at its <see cref="RealPath"/>, or what it holds:
    /// the folder itself, when <paramref name="own"/> (a folder the user's files are written in), not the
    /// user's own or writable by others, sticky or not; else (a folder to make private folders in) owned by
    /// another user but the system's (0), or writable by others without the sticky bit; and any folder above
    /// it up to the root owned by another user but the system's, or writable by others without the sticky
    /// bit. Group write counts as others' unless the group is the user's own (the process's). Told as words
    /// to follow the folder's name: "is writable by others (mode 0777)", "is REAL, which is owned by user
    /// 1001" (a folder opened through a link), "is in /tmp/shared, which is writable by others and not sticky
    /// (mode 0777)", "is no longer at REAL, where it was opened" (moved or removed since); null when no other
    /// user can change it, so that its real path leads to it for as long as it is held.
    /// </summary>
    /// <exception cref="IOException">A folder on the way cannot be examined.</exception>
    public string? TrustFault(bool own)
    {
        var real = RealPath;
        var status = StatusOf(Handle, Path);
        if ((own ? OwnFault(status) : SharedFault(status)) is { } itself) return real == Path ? "is " + itself : $"is {real}, which is {itself}";
        // Looked at by path, a link not followed: once a folder passes, only its owner or the system can
        // change what its names lead to, so what the folders below it were looked at as stays so.
        for (var above = System.IO.Path.GetDirectoryName(real); above is not null; above = System.IO.Path.GetDirectoryName(above))
        {
            var fault = StatusByPath(above) switch
            {
                null => "missing",
                { Kind: not DataEntryKind.Folder } other => $"{Describe(other.Kind)}, not a folder",
                var folder => SharedFault(folder),
            };
            if (fault is not null) return $"is in {above}, which is {fault}";
        }
        // The folder held lies at that path still (read again from its descriptor): not moved or removed since.
        return Resolved() == real ? null : $"is no longer at {real}, where it was opened";
    }

    /// <summary>
    /// Why another user could change what is at the absolute <paramref name="path"/>, or what is made there:
    /// the <see cref="TrustFault"/> (of a folder to make in, not <c>own</c>) of the nearest folder that is there
    /// at or above it, <paramref name="at"/>, since one still missing could be made by another meanwhile.
    /// Null when no other user could, or when no folder on the way can be opened (what is made there fails on
    /// its own).
    /// </summary>
    public static string? NearestTrustFault(string path, out string? at)
    {
        for (at = path; at is not null; at = System.IO.Path.GetDirectoryName(at))
        {
            try
            {
                using var folder = Open(at);
                return folder.TrustFault(own: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Missing, no folder or not to be opened: the folder above it is looked at.
            }
        }
        return null;
    }

    /// <summary>Whether the entry of <paramref name="status"/> is owned by this process's user.</summary>
    public static bool OwnedByUser(DataEntryStatus status) => status.Owner == Calls.EffectiveUser();

    // Why an entry is not one only the user can change: another's, or writable by others.
    private static string? OwnFault(DataEntryStatus status) =>
        status.Owner != Calls.EffectiveUser() ? $"owned by user {status.Owner}" : WritableFault(status, "");

    // Why others could rename or remove what the user has in a folder: another's but the system's, or
    // writable by others without the sticky bit, which lets only an entry's owner rename it.
    private static string? SharedFault(DataEntryStatus status)
    {
        if (status.Owner != 0 && status.Owner != Calls.EffectiveUser()) return $"owned by user {status.Owner}";
        return (status.Mode & UnixFileMode.StickyBit) != 0 ? null : WritableFault(status, " and not sticky");
    }

    // "writable by others (mode 0777)", or by a group other than the user's own primary one, the process's
    // ("writable by group 100 (mode 0770)"), so that a home of mode 0775 with a group of its own is the
    // user's alone; null when neither.
    private static string? WritableFault(DataEntryStatus status, string notSticky)
    {
        var mode = status.Mode;
        var octal = Convert.ToString((int)mode, 8).PadLeft(4, '0');
        if ((mode & UnixFileMode.OtherWrite) != 0) return $"writable by others{notSticky} (mode {octal})";
        if ((mode & UnixFileMode.GroupWrite) == 0 || status.Group == Calls.EffectiveGroup()) return null;
        return $"writable by group {status.Group}{notSticky} (mode {octal})";
    }
}
