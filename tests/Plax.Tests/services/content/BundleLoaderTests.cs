/*
 * Runs the bundle loader against a loopback HTTP server that plays the storage account.
 * InitializeAsync starts the server, and Configure routes the storage host to it and counts the
 * loader's error and end events. A test usually publishes bundles, creates a loader with their
 * manifest and runs DownloadBundles as a routine while stepping the runtime. ServeAsync logs each
 * requested path and may hold or fail it before serving the bytes; it runs outside the test's own
 * flow, so the shared collections are concurrent.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Plax.DevServer;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Web;
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

public class BundleLoaderTests : ModuleTest, IAsyncLifetime
{
    private const string StorageHost = "https://plaxdev.blob.core.example.net/";
    private static readonly DateTimeOffset Now = new(2024, 3, 5, 14, 7, 9, TimeSpan.Zero);

    /// <summary>
    /// Failures still to be served for each path; ServeAsync counts them down.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _failures = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentQueue<string> _requested = new();
    /// <summary>
    /// Opens the gate for the held path. Continuations run asynchronously so that TrySetResult does
    /// not run the waiting handler inside the test's own call.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The one path whose answer waits for the gate; set it before the run can request that path.
    /// </summary>
    private string? _held;
    private LoopbackServer _storage = null!;
    private int _errors;
    private int _ends;

    public async Task InitializeAsync()
    {
        // The server has to be up first, because Configure needs its address for the route.
        _storage = await LoopbackServer.StartAsync(ServeAsync);
        Configure(Runtime);
    }

    public async Task DisposeAsync()
    {
        // Frees a handler that is still waiting, in case a test ended before opening the gate, so
        // that it does not linger while the server shuts down.
        _release.TrySetResult();
        await _storage.DisposeAsync();
    }

    /// <summary>
    /// Takes the runtime as a parameter because settings and routes belong to one runtime; the
    /// debug-build test makes a second one and needs them there too.
    /// </summary>
    private void Configure(Runtime runtime)
    {
        runtime.Settings.Set(BundleLoader.AccountNameSetting, "plaxdev");
        runtime.Settings.Set(BundleLoader.AccountKeySetting, RestClientTests.DevKey);
        runtime.Settings.Set(RestClient.BlobHostSuffixSetting, ".blob.core.example.net");
        runtime.Web.Route(StorageHost, _storage.BaseUrl);
        BundleLoader.EventDownloadError += () => _errors++;
        BundleLoader.EventDownloadEnded += () => _ends++;
    }

    /// <summary>The storage account: each path fails with 500 as often as asked, then serves its bundle.</summary>
    private async Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value!;
        // Logged before the hold and the failures, so retries count and a test can wait for a
        // request that has no answer yet.
        _requested.Enqueue(path);
        // The endless delay finishes only when the client aborts. WhenAny does not throw for the
        // cancelled delay, so the handler simply goes on.
        if (path == _held) await Task.WhenAny(_release.Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
        // A count of 2 gives two replies with 500, and the third request gets the bundle.
        if (_failures.TryGetValue(path, out var left) && left > 0)
        {
            _failures[path] = left - 1;
            context.Response.StatusCode = 500;
            return;
        }
        if (!_files.TryGetValue(path, out var bytes))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    /// <summary>
    /// The loader's bundle path already ends in a slash and the address adds another before the
    /// name. With a single slash here the lookup would miss and the server would answer 404.
    /// </summary>
    private static string StoragePath(string bundle) => "/assetbundles/Android//" + bundle;

    private BundleLoader NewLoader(BundleManifest? manifest = null)
    {
        // The manifest goes in before the component exists, because the loader's set-up looks for
        // it during the first step below.
        if (manifest is not null) Runtime.Service<BundleManifestService>().SetManifest(manifest);
        var loader = new SceneObject("loader").AddComponent<BundleLoader>();
        loader.Clock = new FixedClock(Now);
        // One frame lets the component start, so with a manifest already given the set-up is
        // complete on return.
        Runtime.Step(1f / 30f);
        return loader;
    }

    private BundleManifest Publish(params string[] names)
    {
        // Makes the bundle available on the server; the returned manifest still has to reach the
        // loader through NewLoader. Names keep their given order, which is also the download
        // order.
        foreach (var name in names) _files[StoragePath(name)] = new BundleWriter(name).AddText("Note", name).ToBytes();
        return new BundleManifest(names.Select(n => (n, Hash128.Compute(System.Text.Encoding.UTF8.GetBytes(n)))));
    }

    private void RunDownload(BundleLoader loader)
    {
        loader.StartRoutine(loader.DownloadBundles());
        // Answers arrive in real time while frames are stepped freely, so the number of frames
        // needed is unknown and the cap is lifted.
        Runtime.Until(() => !loader.IsDownloading, "the loader did not stop downloading", maxFrames: int.MaxValue);
    }

    /// <summary>
    /// Freezes the time, so that signed addresses, which contain dates, come out the same on each
    /// call.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Theory]
    [InlineData(false, "2024-03-05T14:07:09Z", "figure_velkora_01",
        "https://plaxdev.blob.core.example.net/assetbundles/Android//figure_velkora_01?sv=2015-04-05&sr=b&sig=F98IRwjod8EBpBSslNxT9YjzJqYS1J0sLsVWJ1gKREI%3D&st=2024-03-04T14%3A07%3A09Z&se=2024-03-06T14%3A07%3A09Z&sp=r")]
    [InlineData(true, "2025-12-31T23:59:58Z", "stadium_config_velkora",
        "https://plaxdev.blob.core.example.net/assetbundlesdebug/Android//stadium_config_velkora?sv=2015-04-05&sr=b&sig=%2FUEqj9I7P6vEm%2F1WE%2BF4%2BcUs0wgwfC98P92WkmeBefI%3D&st=2025-12-30T23%3A59%3A58Z&se=2026-01-01T23%3A59%3A58Z&sp=r")]
    public void The_signed_read_address_is_dated_a_day_either_side_of_now_and_keeps_the_double_slash(bool debugBuild, string now, string bundle, string expected)
    {
        if (debugBuild) Configure(CreateRuntime(debugBuild: true));
        var loader = NewLoader();
        // Replacing the clock after the set-up works because the address is dated when it is
        // built. The second row crosses a year: 2025-12-31 gives an end on 2026-01-01.
        loader.Clock = new FixedClock(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(debugBuild ? "/assetbundlesdebug/Android/" : "/assetbundles/Android/", loader.BundlePath);
        Assert.Equal(expected, loader.BuildSasReadUri(bundle));
    }

    [Theory]
    [InlineData(true, "https://stored/a?sig=old")]
    [InlineData(false, "")]
    public void Offline_the_address_is_the_last_stored_one_and_only_the_name_is_logged(bool stored, string expected)
    {
        if (stored) Runtime.Preferences.SetString("BundlefigureUrl", expected);
        var loader = NewLoader();
        // Switched off only after the loader has started, so the address request is what meets the
        // missing network.
        Runtime.Network.Reachability = NetworkReachability.NotReachable;
        Assert.Equal(expected, loader.BuildSasReadUri("figure"));
        Assert.Contains(Logs.Messages, m => m.Contains("figure"));
        // The stored address includes its signature, which must stay out of the log.
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("sig="));
    }

    [Fact]
    public void The_instance_stays_cached_after_its_component_is_destroyed()
    {
        var loader = NewLoader();
        Assert.Same(loader, BundleLoader.Instance);
        Runtime.Destroy(loader.SceneObject);
        Runtime.Step(1f / 30f);
        // A second live component does not replace the cached instance, even though the first is
        // already destroyed.
        new SceneObject("other").AddComponent<BundleLoader>();
        Assert.Same(loader, BundleLoader.Instance);
    }

    [Fact]
    public void The_set_up_writes_the_bundle_list_and_hashes_and_keeps_records_of_other_names()
    {
        Runtime.Preferences.SetString("BundleoldVersion", "kept");
        var manifest = Publish("b2", "a1");
        var loader = NewLoader(manifest);

        Assert.True(loader.ManagerInitialized);
        // The list follows the manifest's order and is not sorted.
        Assert.Equal("b2,a1", Runtime.Preferences.GetString("DownloadedBundles"));
        Assert.Equal(manifest.GetBundleHash("a1").ToString(), Runtime.Preferences.GetString("Bundlea1Version"));
        Assert.Equal(manifest.GetBundleHash("b2"), loader.GetAllBundles("b2"));
        Assert.Equal("kept", Runtime.Preferences.GetString("BundleoldVersion"));
        Assert.Equal(0, _errors);
    }

    [Fact]
    public void Without_a_manifest_the_start_raises_the_download_error_and_nothing_is_listed()
    {
        var loader = NewLoader();
        Assert.Equal(1, _errors);
        Assert.False(loader.ManagerInitialized);
        // An empty list reads as one empty name, not as no names, so callers cannot rely on the
        // length to detect it.
        Assert.Equal([""], loader.GetAllBundles());
        Assert.False(loader.AreBundlesDownloaded());
        // Forcing local load makes the check pass although nothing was downloaded.
        loader.ForceLocalLoad = true;
        Assert.True(loader.AreBundlesDownloaded());
    }

    [Fact]
    public void Only_one_set_up_runs_at_a_time_while_the_manifest_is_on_its_way()
    {
        var manifest = Publish("a1");
        _files["/manifest.json"] = System.Text.Encoding.UTF8.GetBytes(manifest.ToJson());
        Runtime.Service<BundleManifestService>().ManifestUrl = _storage.BaseUrl + "manifest.json";
        var loader = NewLoader();
        // The set-up begun in NewLoader is still waiting for the manifest over HTTP. The download
        // needs it too and has to join it; a second set-up would show as another log message or
        // manifest request.
        RunDownload(loader);

        Assert.Single(Logs.Messages, m => m.StartsWith("Bundle manager initialised"));
        Assert.Equal(1, _requested.Count(p => p == "/manifest.json"));
        Assert.Equal((0, 1), (_errors, _ends));
    }

    /// <summary>
    /// Each row gives the failures of a, the failures of b, whether the run fails, and the expected
    /// requests. The error count carries over between bundles: with 1 and 2, a fails once and is
    /// served on retry, then b fails twice and the third error ends the run. With 2 and 0 the total
    /// stays at two, so the run completes.
    /// </summary>
    public static TheoryData<int, int, bool, string[]> Failures => new()
    {
        { 3, 0, true, ["a", "a", "a"] },
        { 1, 2, true, ["a", "a", "b", "b"] },
        { 2, 0, false, ["a", "a", "a", "b"] },
        { 1, 1, false, ["a", "a", "b", "b"] },
        { 0, 0, false, ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Three_errors_in_one_run_end_it_whether_on_one_bundle_or_across_bundles(int failuresOfA, int failuresOfB, bool fails, string[] requests)
    {
        var loader = NewLoader(Publish("a", "b"));
        _failures[StoragePath("a")] = failuresOfA;
        _failures[StoragePath("b")] = failuresOfB;
        RunDownload(loader);

        // Order matters: a failed bundle is retried at once, before the next one is requested.
        Assert.Equal(requests.Select(StoragePath), _requested);
        Assert.Equal(fails ? (1, 0) : (0, 1), (_errors, _ends));
        Assert.Equal(!fails, loader.AreBundlesDownloaded());
        // In both failing rows b was never served, so no address may be stored for it.
        Assert.Equal(!fails, Runtime.Preferences.GetString("BundlebUrl").Length > 0);
        if (!fails) Assert.Equal(1f, loader.DownloadProgress);
    }

    [Fact]
    public void A_run_stores_each_signed_address_and_a_later_run_skips_what_is_cached()
    {
        var loader = NewLoader(Publish("a", "b"));
        RunDownload(loader);
        // Building the address again gives the same text only because the clock is fixed.
        Assert.Equal(loader.BuildSasReadUri("a"), Runtime.Preferences.GetString("BundleaUrl"));
        Assert.Contains("Setting string for b", Logs.Messages);
        Assert.Contains("Downloading bundle a -- 0/2", Logs.Messages);
        Assert.True(loader.AreBundlesDownloaded());
        // Downloading fills the cache but leaves no bundle loaded.
        Assert.Empty(Runtime.Service<BundleCache>().LoadedBundles);

        // Cleared so that only the second run's requests count. It makes none, yet still raises
        // the end event, for two in total.
        _requested.Clear();
        RunDownload(loader);
        Assert.Empty(_requested);
        Assert.Equal(2, _ends);
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("sig=") || e.Text.Contains(RestClientTests.DevKey));
    }

    [Fact]
    public void Progress_rises_by_a_share_per_bundle_and_holds_while_one_is_on_its_way()
    {
        var loader = NewLoader(Publish("a", "b", "c", "d"));
        _held = StoragePath("c");
        var seen = new List<float>();
        loader.StartRoutine(loader.DownloadBundles());
        Runtime.Until(() =>
        {
            // Samples the progress each time the wait checks its condition, so a step backwards
            // between checks would be caught below.
            seen.Add(loader.DownloadProgress);
            return _requested.Contains(_held);
        }, "the held bundle was not requested", maxFrames: int.MaxValue);
        // Extra frames with the answer held back show that the value does not creep up while
        // waiting.
        Runtime.StepFrames(3);
        // Two of four bundles in, the third asked for and not yet answered.
        Assert.Equal(0.5f, loader.DownloadProgress, 3);
        Assert.True(loader.IsDownloading);

        _release.TrySetResult();
        Runtime.Until(() =>
        {
            seen.Add(loader.DownloadProgress);
            return !loader.IsDownloading;
        }, "the loader did not stop downloading", maxFrames: int.MaxValue);
        seen.Add(loader.DownloadProgress);
        // Comparing with the sorted copy proves that the values never fall; equal neighbours are
        // allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Each of the four bundles is worth 0.25, so some sample must lie strictly between nothing
        // and the two finished ones.
        Assert.Contains(seen, p => p > 0f && p < 0.5f);
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void Losing_the_network_during_a_download_ends_the_run_with_the_error()
    {
        var loader = NewLoader(Publish("a"));
        _held = StoragePath("a");
        loader.StartRoutine(loader.DownloadBundles());
        Runtime.Until(() => !_requested.IsEmpty, "nothing was requested", maxFrames: int.MaxValue);
        Runtime.Network.Reachability = NetworkReachability.NotReachable;
        // A single frame is enough to notice the loss, although the request itself is still
        // unanswered.
        Runtime.Step(1f / 30f);

        Assert.Equal((1, 0), (_errors, _ends));
        Assert.False(loader.IsDownloading);
        _release.TrySetResult();
        Runtime.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Runtime.StepFrames(3);
        // With the network back and the held answer released, there is still just the one request:
        // the run has ended and does not resume by itself.
        Assert.Single(_requested);
        Assert.False(loader.AreBundlesDownloaded());
    }
}
