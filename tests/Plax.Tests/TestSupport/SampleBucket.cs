using Plax.Content;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Tests.TestSupport;

/// <summary>The sample content packed into a folder of its own and served on 127.0.0.1, with the runtime's bucket address pointed at it.</summary>
public sealed class SampleBucket : IAsyncDisposable
{
    private readonly TemporaryBucketFolder _folder;

    private SampleBucket(TemporaryBucketFolder folder, ContentBucketServer server)
    {
        _folder = folder;
        Server = server;
    }

    public ContentBucketServer Server { get; }

    /// <summary>The packed bucket folder.</summary>
    public string Folder => _folder.Path;

    /// <summary>Packs with the settings of <paramref name="runtime"/> (the current runtime) and serves the bucket.</summary>
    public static async Task<SampleBucket> StartAsync(Runtime runtime)
    {
        var folder = new TemporaryBucketFolder();
        ContentPacker.Pack(ContentPacker.SampleFolder, folder.Path, durable: false);
        var server = await ContentBucketServer.StartAsync(folder.OpenFiles());
        runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, server.BaseUrl);
        return new SampleBucket(folder, server);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
