using System.Runtime.InteropServices;

namespace Plax.TestSupport.Engine;

/// <summary>
/// Another user of the machine, as a test run by the superuser plays one: the user and group "nobody"
/// (65534), given an entry with lchown. The host's tests share this file.
/// </summary>
public static class OtherUser
{
    public const uint Id = 65534;

    /// <summary>True where entries can be given to another user: the superuser alone may.</summary>
    public static bool CanBePlayed => Environment.IsPrivilegedProcess;

    /// <summary>Gives the entry at <paramref name="path"/> (a link itself, not followed) to the other user and group.</summary>
    public static void Owns(string path) => Change(path, Id, Id);

    /// <summary>Gives the entry at <paramref name="path"/> the other user's group, its owner kept.</summary>
    public static void OwnsGroupOf(string path) => Change(path, uint.MaxValue, Id);

    // (uid_t)-1 keeps what it stands for.
    private static void Change(string path, uint owner, uint group)
    {
        if (lchown(path, owner, group) != 0) throw new IOException($"lchown {path} failed: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // one plain call
    private static extern int lchown(string path, uint owner, uint group);
#pragma warning restore SYSLIB1054
}
