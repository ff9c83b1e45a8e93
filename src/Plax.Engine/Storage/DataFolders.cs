namespace Plax.Engine.Storage;

/// <summary>
/// The folders the runtime holds: the app's persistent data folder, held open (<see cref="DataRoot"/>) by its
/// owner for the runtime's life, and its packaged read-only data folder inside it. Every file the engine and
/// the module read or write is reached through them: a path beneath neither is refused.
/// </summary>
public sealed class DataFolders
{
    /// <summary>The packaged data folder's name under the persistent data folder.</summary>
    public const string PackagedFolderName = "packaged";

    internal DataFolders(DataRoot persistent)
    {
        Persistent = persistent;
        PackagedDataPath = Path.Combine(PersistentDataPath, PackagedFolderName);
    }

    /// <summary>The persistent data folder, held open: the door to its files.</summary>
    public DataRoot Persistent { get; }

    /// <summary>Writable folder that survives restarts.</summary>
    public string PersistentDataPath => Persistent.Path;

    /// <summary>Read-only data shipped with the app.</summary>
    public string PackagedDataPath { get; }

    /// <summary>
    /// The held folder the absolute <paramref name="path"/> lies beneath, for a path handed out earlier (a
    /// dataset's, the screenshot's) or given by content.
    /// </summary>
    /// <exception cref="IOException">The path lies beneath no folder the runtime holds, or leaves its folder.</exception>
    public DataRoot Holding(string path) =>
        Persistent.Holds(path) ? Persistent : throw new FileFailure(FileOperation.Resolve, path, 0, $"{path} is beneath no data folder of the app");
}
