using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Content;

/// <summary>Base of tests that download: a runtime on the manual clock and a content bucket on 127.0.0.1 serving a folder of its own.</summary>
public abstract class BucketTest : IAsyncLifetime
{
    /// <summary>Frames may run faster than a loopback answer arrives: waits are bounded by the wall clock instead.</summary>
    protected const int NetworkFrames = int.MaxValue;

    private readonly TemporaryBucketFolder _bucketFolder = new();

    protected TestRuntime Test { get; } = new();

    protected Runtime Runtime => Test.Runtime;

    protected ContentBucketServer Bucket { get; private set; } = null!;

    protected string BucketFolder => _bucketFolder.Path;

    public virtual async Task InitializeAsync() => Bucket = await ContentBucketServer.StartAsync(_bucketFolder.OpenFiles());

    public async Task DisposeAsync()
    {
        await Bucket.DisposeAsync();
        Test.Dispose();
        _bucketFolder.Dispose();
    }

    /// <summary>Puts <paramref name="bytes"/> at <paramref name="path"/> in the bucket and returns its address.</summary>
    protected string Publish(string path, byte[] bytes)
    {
        var file = Path.Combine(_bucketFolder.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return Bucket.BaseUrl + path;
    }
}
