namespace Plax.Engine.Storage;

/// <summary>
/// A data folder of its own under the system's temporary folder, the user's alone, deleted on dispose.
/// </summary>
public sealed class TemporaryDataFolder : IDisposable
{
    /// <summary>Makes the folder (mode 0700 off Windows).</summary>
    /// <exception cref="IOException">
    /// The temporary folder lets others rename what is not theirs (writable by them and not sticky, or
    /// another user's): a folder made there could be swapped for theirs; or what was made is not the user's own folder.
    /// </exception>
    public TemporaryDataFolder()
    {
        var parent = System.IO.Path.GetTempPath();
        if (DataFile.SharedFolderFault(parent) is { } shared)
            throw new IOException($"the temporary folder {parent} is {shared}: a folder made in it is not safe from other users");
        Path = System.IO.Path.Combine(parent, "plax-" + Guid.NewGuid().ToString("N"));
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Path);
        else Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (DataFile.PrivateFault(Path, DataEntryKind.Folder) is { } fault) throw new IOException($"{Path} is {fault}");
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a finishing request; the system cleans its temporary folder.
        }
    }
}
