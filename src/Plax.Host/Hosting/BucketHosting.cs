using Plax.Content;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host.Hosting;

/// <summary>
/// The content bucket of one host run: the sample content, packed once per content into the pack cache
/// (or, when the cache cannot be used, into a temporary folder), served on a free loopback port; or
/// another bucket given with --bucket. Points the module's bucket base address setting at it for this run.
/// </summary>
internal sealed class BucketHosting : IDisposable
{
    private readonly PrivateTemporaryFolder? _folder;
    private readonly ServedFolder? _served;
    private readonly ContentBucketServer? _server;

    private BucketHosting(PrivateTemporaryFolder? folder, ServedFolder? served, ContentBucketServer? server)
    {
        _folder = folder;
        _served = served;
        _server = server;
    }

    /// <summary>The sample sources' folder, being read on another thread, and the warnings of the source trees passed over.</summary>
    internal sealed record SampleRead(string Folder, Task<ContentSources> Files, IReadOnlyList<string> Warnings);

    /// <summary>
    /// Begins reading the sample sources of <paramref name="places"/> on another thread, for a
    /// <see cref="Begin"/> soon after: reading only, so a run may begin it before its checks.
    /// </summary>
    public static SampleRead ReadSamples(HostPlaces places)
    {
        var (folder, warnings) = SampleContent.Locate(places);
        return new SampleRead(folder, Task.Run(() => ContentSources.Read(folder)), warnings);
    }

    /// <summary>
    /// Starts packing and serving on other threads, with the content settings of <paramref name="settings"/>
    /// (no runtime is needed yet), into the pack cache of <paramref name="places"/>, the pack named by the
    /// sample sources <paramref name="samples"/> read earlier (none: those of the places, read here). The
    /// start is finished on the main thread, which waits for it, logs, and points the runtime's setting at
    /// the bucket; a run that fails before abandons it, which stops the server.
    /// </summary>
    public static HostingStart<BucketHosting> Begin(Settings settings, string? bucketUrl, HostPlaces places, SampleRead? samples = null)
    {
        if (bucketUrl is not null)
        {
            return new HostingStart<BucketHosting>(runtime =>
            {
                runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, bucketUrl);
                Log.Message("Content bucket: " + bucketUrl);
                return new BucketHosting(null, null, null);
            }, () => { });
        }
        var cache = new SamplePackCache(places.PackCache);
        var read = samples ?? ReadSamples(places);
        var (passPhrase, salt) = (settings.Get(PlaxUtils.PassPhraseSetting), settings.Get(PlaxUtils.SaltSetting));
        var started = Task.Run(() => PackAndServe(read, passPhrase, salt, cache));
        return new HostingStart<BucketHosting>(runtime => Finish(runtime, read, cache, started.GetAwaiter().GetResult()), () => Abandon(started));
    }

    // The outcome of packing and serving: the failure of packing, or the server, the folder it serves held
    // open, and the temporary folder that is when the cache could not be used.
    private sealed record Started(bool Packed, Exception? PackError, Exception? CacheError, string? PackRefused, PrivateTemporaryFolder? Folder, ServedFolder? Served, ContentBucketServer? Server, IReadOnlyList<string>? Left = null);

    // The server starts while the pack is looked up or made. Sources that cannot be read are a failure to
    // pack, not the cache's.
    private static async Task<Started> PackAndServe(SampleRead read, string passPhrase, string salt, SamplePackCache cache)
    {
        PrivateTemporaryFolder? temporary = null;
        Exception? cacheError = null;
        var packed = true;
        string? refused = null;
        IReadOnlyList<string> left = [];
        string Folder()
        {
            var sources = read.Files.GetAwaiter().GetResult();
            try
            {
                var lookup = cache.BucketOf(sources, passPhrase, salt);
                (packed, refused, left) = (lookup.Packed, lookup.Refused, lookup.Left);
                return lookup.Bucket;
            }
            catch (Exception e) when (ContentPacker.IsPackError(e))
            {
                // Packed as without a cache: broken sources fail here again, with the same error.
                cacheError = e;
                // In a private folder of a temporary folder no other user can change up to the root, served by its real path.
                temporary = new PrivateTemporaryFolder();
                ContentPacker.Pack(sources, temporary.Folder, durable: false, passPhrase, salt);
                packed = true;
                return temporary.Folder.RealPath;
            }
        }
        var served = Task.Run(() => ServedFolder.Open(Folder()));
        try
        {
            var server = await ContentBucketServer.StartAsync(FilesOf(served));
            return new Started(packed, null, cacheError, refused, temporary, await served, server, left);
        }
        catch (Exception e) when (served.IsFaulted && ContentPacker.IsPackError(e))
        {
            temporary?.Dispose();
            return new Started(true, e, null, null, null, null, null);
        }
        catch
        {
            if (served.IsCompletedSuccessfully) served.Result.Dispose();
            temporary?.Dispose();
            throw;
        }
    }

    private static async Task<BucketFileOpener> FilesOf(Task<ServedFolder> served) => (await served).Files;

    private static void Abandon(Task<Started> started)
    {
        try
        {
            var done = started.GetAwaiter().GetResult();
            new BucketHosting(done.Folder, done.Served, done.Server).Dispose();
        }
        catch (Exception)
        {
            // A start that failed stopped its server; the run's own failure is the one to report.
        }
    }

    private static BucketHosting Finish(Runtime runtime, SampleRead read, SamplePackCache cache, Started started)
    {
        var samples = read.Folder;
        foreach (var warning in read.Warnings) Log.Warning(warning);
        if (started.Packed) Log.Message("Packing the sample content from " + samples);
        else Log.Message("Using the sample content packed earlier from " + samples);
        if (started.PackError is { } e)
        {
            Log.Error("The sample content bucket could not be packed from " + samples + ": " + e.Message);
            return new BucketHosting(null, null, null);
        }
        if (started.CacheError is { } cacheError)
            Log.Warning("The sample content pack cache " + (cache.Root is { } root ? root + " " : "") + "could not be used, packed for this run only: " + (DataRoot.SystemReason(cacheError) ?? cacheError.Message));
        if (started.PackRefused is { } refused)
            Log.Warning("A sample content pack in the cache " + cache.Root + " was not used, packed again: " + refused);
        foreach (var left in started.Left ?? [])
            Log.Warning("A folder in the sample content pack cache " + cache.Root + " could not be removed whole: " + left + $"; a later run takes it up again once it is left {TemporaryFiles.ClaimedAge.TotalMinutes:0} minutes");
        var server = started.Server!;
        runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, server.BaseUrl);
        Log.Message("Serving the sample content bucket at " + server.BaseUrl);
        return new BucketHosting(started.Folder, started.Served, server);
    }

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _served?.Dispose();
        _folder?.Dispose();
    }
}
