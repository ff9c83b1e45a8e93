using Plax.DevServer.Bucket;
using Plax.Engine.Storage;

namespace Plax.Host.Hosting;

/// <summary>
/// The folder the content bucket serves, held open for the bucket's life: the name a request gives is opened
/// beneath it one name at a time (<see cref="DataRoot.OpenReadBeneath"/>), so that only its own regular
/// files are served, never one through a link planted in it nor one outside it.
/// </summary>
internal sealed class ServedFolder : IDisposable
{
    private readonly DataRoot _root;

    private ServedFolder(DataRoot root) => _root = root;

    /// <summary>Opens the folder at <paramref name="path"/> (a link there followed, as the host named it).</summary>
    public static ServedFolder Open(string path) => new(DataRoot.Open(path));

    /// <summary>What the bucket opens the requested files with.</summary>
    public BucketFileOpener Files => name => _root.OpenReadBeneath(name);

    public void Dispose() => _root.Dispose();
}
