using Plax.Content;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host;

/// <summary>
/// The content bucket of one host run: the sample content packed into a temporary folder and served
/// on a free loopback port, or another bucket given with --bucket. Points the module's bucket base
/// address setting at it for this run.
/// </summary>
internal sealed class BucketHosting : IDisposable
{
    private readonly TemporaryDataFolder? _folder;
    private readonly ContentBucketServer? _server;

    private BucketHosting(TemporaryDataFolder? folder, ContentBucketServer? server)
    {
        _folder = folder;
        _server = server;
    }

    public static BucketHosting Start(Runtime runtime, string? bucketUrl)
    {
        if (bucketUrl is not null)
        {
            runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, bucketUrl);
            Log.Message("Content bucket: " + bucketUrl);
            return new BucketHosting(null, null);
        }
        var folder = new TemporaryDataFolder();
        var samples = SampleContent.Folder;
        try
        {
            Log.Message("Packing the sample content from " + samples);
            ContentPacker.Pack(samples, folder.Path);
            var server = ContentBucketServer.StartAsync(folder.Path).GetAwaiter().GetResult();
            runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, server.BaseUrl);
            Log.Message("Serving the sample content bucket at " + server.BaseUrl);
            return new BucketHosting(folder, server);
        }
        catch (Exception e) when (ContentPacker.IsPackError(e))
        {
            Log.Error("The sample content bucket could not be packed from " + samples + ": " + e.Message);
            folder.Dispose();
            return new BucketHosting(null, null);
        }
    }

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder?.Dispose();
    }
}
