using System.Runtime.InteropServices;
using Plax.Engine.Native;
using Plax.Engine.Storage;

namespace Plax.Host.DataFolder;

/// <summary>
/// The exclusive lock of one host run on its data folder: an advisory lock (flock) on a dedicated empty
/// file in it, made 0600 when missing, never written and never deleted. The kernel releases it when the
/// process ends in any way, kill -9 included, so a later run on the same folder takes it again. On Linux the
/// file is opened beneath the folder without following a link or waiting on a FIFO, and must be a regular
/// file before it is locked.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder: hidden, and of no name the sweeps remove.</summary>
    public const string FileName = ".plax.lock";

    // EWOULDBLOCK on Linux, a sharing violation on Windows: another open of the file holds it.
    private const int HeldElsewhere = NativeError.WouldBlock;
    private const int SharingViolation = unchecked((int)0x80070020);
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of the open <paramref name="folder"/>; a <see cref="HostException"/> when another run holds it.</summary>
    public static DataFolderLock Take(DataRoot folder) => TryTake(folder) ?? throw InUse(folder.Path);

    /// <summary>Takes the lock of the open <paramref name="folder"/>; null when another run holds it.</summary>
    /// <exception cref="HostException">The lock file cannot be made or opened.</exception>
    public static DataFolderLock? TryTake(DataRoot folder)
    {
        if (!OperatingSystem.IsLinux()) return TakeExclusive(folder);
        FileStream file;
        try
        {
            file = folder.OpenOrCreate(FileName, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw CannotLock(folder.Path, OpenFault(e));
        }
        // The same exclusive lock as the base library's FileShare.None takes, which earlier hosts hold.
        if (NativeCalls.Flock(file.SafeFileHandle, NativeCalls.LockExclusive | NativeCalls.LockWithoutWaiting) == 0) return new DataFolderLock(file);
        var error = Marshal.GetLastPInvokeError();
        file.Dispose();
        return error == HeldElsewhere ? null : throw CannotLock(folder.Path, Marshal.GetPInvokeErrorMessage(error));
    }

    // Off Linux: opened with the lock the base library takes for FileShare.None (on Unix an exclusive
    // flock, refused to any other open of the file in this process or another).
    private static DataFolderLock? TakeExclusive(DataRoot folder)
    {
        try
        {
            return new DataFolderLock(folder.OpenOrCreate(FileName, OwnerOnly, exclusive: true));
        }
        catch (IOException e) when (e.HResult is HeldElsewhere or SharingViolation)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw CannotLock(folder.Path, OpenFault(e));
        }
    }

    // Why the lock file could not be opened, by its name: what it is ("is a link, not a file"), or the system's words.
    private static string OpenFault(Exception e) => DataRoot.SystemReason(e) is { } why ? $"{FileName} cannot be opened: {why}" : e.Message;

    private static HostException InUse(string folder) =>
        new($"the data folder {folder} is in use by another host run; runs may share a folder one after another, not at once");

    private static HostException CannotLock(string folder, string why) => new($"the data folder {folder} cannot be locked: {why}");

    public void Dispose() => _file.Dispose();
}
