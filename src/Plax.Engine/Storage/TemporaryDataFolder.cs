namespace Plax.Engine.Storage;

/// <summary>
/// A data folder of its own under the system's temporary folder, the user's alone, held open
/// (<see cref="Folder"/>) and removed as a tree on dispose.
/// </summary>
public sealed class TemporaryDataFolder : IDisposable
{
    /// <summary>Makes the folder (mode 0700 off Windows).</summary>
    /// <exception cref="IOException">
    /// The temporary folder, or a folder above it, lets others rename what is not theirs (writable by them and
    /// not sticky, or another user's): a folder made there could be swapped for theirs; or what was made is not
    /// the user's own folder.
    /// </exception>
    public TemporaryDataFolder()
    {
        _parent = OpenSafeParent(System.IO.Path.GetTempPath(), "the temporary folder");
        _name = TemporaryFiles.TestFolderName();
        try
        {
            Folder = _parent.CreatePrivateFolder(_name);
        }
        catch
        {
            _parent.Dispose();
            throw;
        }
    }

    // The temporary folder, held open to remove this one from.
    private readonly DataRoot _parent;
    private readonly string _name;

    /// <summary>The folder, held open: the door to its files.</summary>
    public DataRoot Folder { get; }

    public string Path => Folder.Path;

    /// <summary>
    /// Opens the folder at <paramref name="path"/> to make private folders in: a <paramref name="what"/> that
    /// lets others rename what is not theirs (writable by them and not sticky, or another user's), or lies in
    /// a folder that does up to the root (<see cref="DataRoot.TrustFault"/>), is refused, as a folder made
    /// there could be swapped for theirs.
    /// </summary>
    /// <exception cref="IOException">It is missing, not a folder, or shared so, or a folder above it cannot be examined.</exception>
    public static DataRoot OpenSafeParent(string path, string what)
    {
        DataRoot parent;
        try
        {
            parent = DataRoot.Open(path);
        }
        catch (DirectoryNotFoundException)
        {
            throw new IOException($"{what} {path} is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(DataRoot.Told($"{what} {path}", path, "opened", e));
        }
        try
        {
            if (parent.TrustFault(own: false) is { } shared) throw new IOException($"{what} {path} {shared}: a folder made in it is not safe from other users");
            return parent;
        }
        catch
        {
            parent.Dispose();
            throw;
        }
    }

    private bool _removed;

    /// <summary>Removes the folder now, as a tree (<see cref="DataRoot.RemoveTree"/>); disposing then only closes it.</summary>
    /// <exception cref="TreeLeftException">It was claimed and not removed whole: what is left is named.</exception>
    /// <exception cref="IOException">It could not be claimed, and is as it was.</exception>
    public void Remove()
    {
        if (_removed) return;
        _removed = true;
        _parent.RemoveTree(_name);
    }

    /// <summary>Removes the folder, unless <see cref="Remove"/> did, and closes it.</summary>
    public void Dispose()
    {
        try
        {
            Remove();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open by a finishing request: what is left is the system's to clean, or a --fresh
            // run's sweep once it is left under its claim's name.
        }
        finally
        {
            Folder.Dispose();
            _parent.Dispose();
        }
    }
}
