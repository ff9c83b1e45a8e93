namespace Plax.Engine.Storage;

/// <summary>
/// A data folder of its own under the system's temporary folder, the user's alone, held open
/// (<see cref="Folder"/>) and removed as a tree on dispose: a content tool's runtime folder, the pack of a
/// run whose pack cache cannot be used, a test's folder.
/// </summary>
public sealed class PrivateTemporaryFolder : IDisposable
{
    /// <summary>The name of such a folder: "plax-" and 32 hex digits, which a --fresh run's sweep takes up once left under a claim.</summary>
    public static TemporaryName Name { get; } = new("plax-");

    /// <summary>Makes the folder, mode 0700.</summary>
    /// <exception cref="IOException">
    /// The temporary folder, or a folder above it, lets others rename what is not theirs (writable by them and
    /// not sticky, or another user's): a folder made there could be swapped for theirs; or what was made is not
    /// the user's own folder.
    /// </exception>
    public PrivateTemporaryFolder()
    {
        _parent = OpenSafeParent(System.IO.Path.GetTempPath(), "the temporary folder");
        _name = Name.New();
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

    /// <summary>
    /// Removes the folder now, as a tree (<see cref="DataRoot.RemoveTreeTold"/>); disposing then only closes
    /// it. Returns what it left under its claim's name, for the caller to tell; null when nothing was.
    /// </summary>
    public string? Remove()
    {
        if (_removed) return null;
        _removed = true;
        return _parent.RemoveTreeTold(_name);
    }

    /// <summary>
    /// Removes the folder, unless <see cref="Remove"/> did, and closes it. What is left (a file still held open
    /// by a finishing request) is the system's to clean, or a --fresh run's sweep once it is left under its
    /// claim's name.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Remove();
        }
        finally
        {
            Folder.Dispose();
            _parent.Dispose();
        }
    }
}
