using Plax.DevServer.Bucket;
using Plax.Engine.Storage;

namespace Plax.TestSupport.Engine;

/// <summary>
/// A content bucket's folder of its own for a test, served as the host serves its bucket: each request's
/// name opened beneath the folder held open (<see cref="DataRoot.OpenReadBeneath"/>). Deleted on dispose.
/// </summary>
public sealed class TemporaryBucketFolder : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();
    private readonly List<DataRoot> _roots = new();

    public string Path => _folder.Path;

    /// <summary>
    /// Opens the folder as it is now (a test may have replaced it since it was made, by packing into it) and
    /// gives what a bucket opens its files with, until this is disposed.
    /// </summary>
    public BucketFileOpener OpenFiles()
    {
        var root = DataRoot.Open(_folder.Path);
        lock (_roots) _roots.Add(root);
        return name => root.OpenReadBeneath(name);
    }

    public void Dispose()
    {
        lock (_roots) _roots.ForEach(root => root.Dispose());
        _folder.Dispose();
    }
}
