namespace Plax.Engine.Native;

/// <summary>The error numbers of Linux the platform and the host tell apart (errno).</summary>
public static class NativeError
{
    /// <summary>EPERM: not permitted (some systems' answer to unlinking a folder).</summary>
    public const int NotPermitted = 1;

    /// <summary>ENOENT: nothing at the name.</summary>
    public const int NoEntry = 2;

    /// <summary>ENXIO: a FIFO no one reads, a socket, or a device with nothing behind it, opened.</summary>
    public const int NoDevice = 6;

    /// <summary>EWOULDBLOCK (EAGAIN): a lock held elsewhere, asked for without waiting.</summary>
    public const int WouldBlock = 11;

    /// <summary>EACCES: access denied.</summary>
    public const int AccessDenied = 13;

    /// <summary>EEXIST: an entry of the name is there already.</summary>
    public const int Exists = 17;

    /// <summary>ENOTDIR: a name on the way, or one opened as a folder, is not a folder.</summary>
    public const int NotAFolder = 20;

    /// <summary>EISDIR: a folder where a file was meant.</summary>
    public const int IsAFolder = 21;

    /// <summary>ENOSPC: no space left on the device.</summary>
    public const int NoSpace = 28;

    /// <summary>ENOTEMPTY: a folder that holds entries.</summary>
    public const int NotEmpty = 39;

    /// <summary>ELOOP: a link where none is followed, or links that lead round in a loop.</summary>
    public const int LinkLoop = 40;

    /// <summary>Whether <paramref name="error"/> denies access (EPERM or EACCES).</summary>
    public static bool Denies(int error) => error is NotPermitted or AccessDenied;
}
