namespace Plax.Engine.Storage;

/// <summary>
/// The app's persistent data folder and its packaged read-only data folder. The persistent folder is held
/// open (<see cref="DataRoot"/>) from the runtime's start to its disposal: the files under it are resolved
/// beneath it.
/// </summary>
public sealed class DataFolders : IDisposable
{
    private readonly DataRoot _root;

    /// <summary>The packaged data folder's name under the persistent data folder, where no other is given.</summary>
    public const string PackagedFolderName = "packaged";

    internal DataFolders(string persistentDataPath, string? packagedDataPath)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        PackagedDataPath = Path.GetFullPath(packagedDataPath ?? Path.Combine(PersistentDataPath, PackagedFolderName));
        Directory.CreateDirectory(PersistentDataPath);
        _root = DataRoot.Open(PersistentDataPath);
    }

    /// <summary>Writable folder that survives restarts.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Read-only data shipped with the app.</summary>
    public string PackagedDataPath { get; }

    /// <summary>Closes the persistent folder; done by the runtime's disposal.</summary>
    public void Dispose() => _root.Dispose();

    /// <summary>
    /// A path under <paramref name="root"/> for a relative name; null when the name would leave the folder
    /// (an absolute path or "..").
    /// </summary>
    internal static string? Under(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
