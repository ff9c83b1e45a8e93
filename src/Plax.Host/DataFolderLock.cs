namespace Plax.Host;

/// <summary>
/// The exclusive lock of one host run on its data folder: an advisory lock (flock) on a dedicated empty
/// file in it, made 0600 when missing, never written and never deleted. The kernel releases it when the
/// process ends in any way, kill -9 included, so a later run on the same folder takes it again.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder: hidden, and of no name the sweeps remove.</summary>
    public const string FileName = ".plax.lock";

    // EWOULDBLOCK on Linux, a sharing violation on Windows: another open of the file holds it.
    private const int HeldElsewhere = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="folder"/>; a <see cref="HostException"/> when another run holds it.</summary>
    public static DataFolderLock Take(string folder) =>
        TryTake(folder) ?? throw new HostException($"the data folder {folder} is in use by another host run; runs may share a folder one after another, not at once");

    /// <summary>Takes the lock of <paramref name="folder"/>; null when another run holds it.</summary>
    /// <exception cref="HostException">The lock file cannot be made or opened.</exception>
    public static DataFolderLock? TryTake(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.Read,
            // On Unix, FileShare.None is an exclusive flock, refused to any other open of the file in
            // this process or another.
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException e) when (e.HResult is HeldElsewhere or SharingViolation)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the data folder {folder} cannot be locked: {e.Message}");
        }
    }

    public void Dispose() => _file.Dispose();
}
