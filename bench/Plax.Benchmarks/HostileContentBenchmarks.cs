using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.AspNetCore.Http;
using Plax.Content;
using Plax.DevServer;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Services.Content;
using Entry = Plax.TestSupport.Engine.HostileBundles.Entry;

namespace Plax.Benchmarks;

/// <summary>
/// What hostile content costs in memory: a bundle whose sprite is 8000 x 8000 (and one of 4096 x 4096,
/// the largest allowed), a bundle of one unlisted 400 MB entry, a bundle of 600,000 unlisted empty
/// entries, a bundle listing forty 4096 x 4096 textures (one file under forty names, or forty files), a
/// bundle of 99 KB whose object template is 100 MB of <c>[0,0,…]</c>, one of 197 KB whose "bundle.json" holds
/// one more member of 200 MB of them, a bundle of 484 KB listing fifteen data entries of 33 MB each (downloaded, and
/// from the cache), a content description of 50 MB (400,000 players) and descriptions of about 12 MB of empty arrays, zeros,
/// keys or one text, each served from a file by a loopback server and loaded as the module loads it (the
/// images decoded). Besides the allocated bytes, the log prints each case's
/// peak working set above the resident memory at the operation's start (native memory included) for the
/// first operation of its process, whose memory nothing freed earlier can serve: "peak working set above
/// the start". Run without an in-process toolchain, so that each case has a process of its own.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HostileContentBenchmarks
{
    private const int Megabyte = 1024 * 1024;

    private readonly PrivateTemporaryFolder _files = new();
    private readonly List<long> _peaks = new();
    private PrivateTemporaryFolder _folder = null!;
    private Runtime _runtime = null!;
    private LoopbackServer _server = null!;
    private long _start;
    private bool _connectionError;

    private void Start(string file, byte[]? bytes = null)
    {
        if (bytes is not null) File.WriteAllBytes(Path.Combine(_files.Path, file), bytes);
        _server = LoopbackServer.StartAsync(Answer).GetAwaiter().GetResult();
        _folder = new PrivateTemporaryFolder();
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder, LogWriter = TextWriter.Null });
    }

    // Every path is answered from the file of its last segment, streamed, so the server holds none of it.
    private async Task Answer(HttpContext context)
    {
        var file = Path.Combine(_files.Path, Path.GetFileName(context.Request.Path.Value ?? ""));
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentLength = new FileInfo(file).Length;
        await context.Response.SendFileAsync(file, context.RequestAborted);
    }

    [GlobalSetup(Target = nameof(Sprite8000))]
    public void SetupSprite8000() => Start("pitch", HostileBundles.Archive("pitch", new Entry("pitch.png", HostileBundles.BlankPng(8000, 8000), "sprite")));

    [GlobalSetup(Target = nameof(Sprite4096))]
    public void SetupSprite4096() => Start("pitch", HostileBundles.Archive("pitch", new Entry("pitch.png", HostileBundles.BlankPng(4096, 4096), "sprite")));

    [GlobalSetup(Target = nameof(UnlistedEntry400MB))]
    public void SetupUnlistedEntry()
    {
        // Written straight to its file: the listed note, then 400 MB of zeros deflated as they are written.
        var note = "fine"u8.ToArray();
        var manifest = "{\"format\": 1, \"name\": \"spare\", \"assets\": [{\"name\": \"Note\", \"kind\": \"text\", \"file\": \"note.txt\", \"sha256\": \""
            + Convert.ToHexStringLower(SHA256.HashData(note)) + "\"}]}";
        using (var zip = new ZipArchive(File.Create(Path.Combine(_files.Path, "spare")), ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("bundle.json").Open()) s.Write(System.Text.Encoding.UTF8.GetBytes(manifest));
            using (var s = zip.CreateEntry("note.txt").Open()) s.Write(note);
            using var big = zip.CreateEntry("unlisted.bin", CompressionLevel.Fastest).Open();
            var zeros = new byte[Megabyte];
            for (var i = 0; i < 400; i++) big.Write(zeros);
        }
        Start("spare");
    }

    [GlobalSetup(Target = nameof(Entries600k))]
    public void SetupEntries() =>
        Start("crowd", HostileBundles.Archive("crowd", [new Entry("note.txt", "fine"u8.ToArray(), "text", "Note"), .. HostileBundles.Spares(600_000)]));

    [GlobalSetup(Target = nameof(Description50MB))]
    public void SetupDescription()
    {
        Start("plax_data");
        PlaxModule.Install(_runtime);
        _runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _server.BaseUrl);
        File.WriteAllText(Path.Combine(_files.Path, "plax_data"), ContentPacker.EncryptDescription(ContentDescriptions.WithArray(400_000)));
        Plax_BundleLoader.onConnectionError += () => _connectionError = true;
    }

    // Forty listings of one 4096 x 4096 PNG, and forty files of it: each listing decodes to 64 MiB.
    [GlobalSetup(Target = nameof(Textures40Listings))]
    public void SetupTextures40Listings() => StartTextures(sameFile: true);

    [GlobalSetup(Target = nameof(Textures40Files))]
    public void SetupTextures40Files() => StartTextures(sameFile: false);

    private void StartTextures(bool sameFile)
    {
        var png = HostileBundles.BlankPng(4096, 4096);
        var entries = Enumerable.Range(0, 40).Select(i => new Entry(sameFile ? "pitch.png" : "pitch" + i + ".png", png, "texture", "pitch" + i));
        // One file listed forty times: the archive holds it once, the manifest lists it under each name.
        Start("stand", HostileBundles.Archive("stand", entries.ToArray()));
    }

    // 50 million zeros in 100 MB, deflated to 99 KB: the template, or one more member of "bundle.json" twice as long.
    [GlobalSetup(Target = nameof(TemplateOfZeros100MB))]
    public void SetupTemplateOfZeros() =>
        Start("portal", HostileBundles.Archive("portal", new Entry("assets/0.json", HostileBundles.Zeros(50_000_000), "object", "portal", Deflate: true)));

    // Fifteen data entries of 33,000,000 bytes, each under the 32 MiB entry bound and 495 MB together under the
    // 512 MiB unpacked bound, deflated to 484 KB; each a carousel configuration padded with spaces.
    private void StartLargeEntries()
    {
        Start("config", HostileBundles.Archive("config",
            HostileBundles.LargeData(33_000_000, Enumerable.Repeat("{\"type\": \"MenuSliderConfig\", \"fields\": {\"sliderElements\": []}}", 15).ToArray())));
        PlaxModule.Install(_runtime);
    }

    private static readonly string[] LargeEntryNames = Enumerable.Range(0, 15).Select(i => "data" + i).ToArray();

    [GlobalSetup(Target = nameof(LargeEntries15))]
    public void SetupLargeEntries() => StartLargeEntries();

    // Downloaded and cached once: each operation is a later run's load from the cache.
    [GlobalSetup(Target = nameof(LargeEntries15Cached))]
    public void SetupLargeEntriesCached()
    {
        StartLargeEntries();
        if (LoadBundle("config", fresh: true, LargeEntryNames) is { } error) throw new InvalidOperationException(error);
    }

    [GlobalSetup(Target = nameof(ManifestMember200MB))]
    public void SetupManifestMember() =>
        Start("portal", HostileBundles.Archive("portal", "\"padding\": " + System.Text.Encoding.ASCII.GetString(HostileBundles.Zeros(100_000_000)),
            new Entry("note.txt", "fine"u8.ToArray(), "text", "Note")));

    // Descriptions that fill about 12 MB, so that encrypted they stay inside the 16 MiB download limit.
    private const int DescriptionBytes = 12_000_000;

    [GlobalSetup(Target = nameof(DescriptionOfEmptyArrays))]
    public void SetupEmptyArrays() => StartDescription("[" + string.Join(",", Enumerable.Repeat("[]", DescriptionBytes / 3)) + "]");

    [GlobalSetup(Target = nameof(DescriptionOfZeros))]
    public void SetupZeros() => StartDescription("[" + string.Join(",", Enumerable.Repeat("0", DescriptionBytes / 2)) + "]");

    [GlobalSetup(Target = nameof(DescriptionOfKeys))]
    public void SetupKeys() => StartDescription("{" + string.Join(",", Enumerable.Range(0, DescriptionBytes / 13).Select(i => "\"k" + i + "\":0")) + "}");

    [GlobalSetup(Target = nameof(DescriptionOfOneText))]
    public void SetupOneText() => StartDescription("\"" + new string('t', DescriptionBytes) + "\"");

    private void StartDescription(string json)
    {
        Start("plax_data");
        PlaxModule.Install(_runtime);
        _runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _server.BaseUrl);
        File.WriteAllText(Path.Combine(_files.Path, "plax_data"), ContentPacker.EncryptDescription(json));
        Plax_BundleLoader.onConnectionError += () => _connectionError = true;
    }

    [IterationSetup]
    public void BeforeEach() => _start = PeakMemory.Reset();

    [IterationCleanup]
    public void AfterEach() => _peaks.Add(PeakMemory.HighWater - _start);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The first operation runs in a fresh process (one per case): its peak is what a phone's first load costs.
        Console.WriteLine($"// peak working set above the start: first operation {_peaks[0] / (double)Megabyte:F1} MB, "
            + $"later ones at most {_peaks.Skip(1).DefaultIfEmpty().Max() / (double)Megabyte:F1} MB");
        _peaks.Clear();
        _runtime.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
    }

    [Benchmark]
    public string? Sprite8000() => LoadBundle("pitch", "pitch");

    [Benchmark]
    public string? Sprite4096() => LoadBundle("pitch", "pitch");

    [Benchmark]
    public string? UnlistedEntry400MB() => LoadBundle("spare", "Note");

    [Benchmark]
    public string? Entries600k() => LoadBundle("crowd", "Note");

    [Benchmark]
    public string? Textures40Listings() => LoadBundle("stand", Enumerable.Range(0, 40).Select(i => "pitch" + i).ToArray());

    [Benchmark]
    public string? Textures40Files() => LoadBundle("stand", Enumerable.Range(0, 40).Select(i => "pitch" + i).ToArray());

    [Benchmark]
    public string? TemplateOfZeros100MB() => LoadBundle("portal", "portal");

    [Benchmark]
    public string? ManifestMember200MB() => LoadBundle("portal", "Note");

    [Benchmark]
    public string? LargeEntries15() => LoadBundle("config", LargeEntryNames);

    [Benchmark]
    public string? LargeEntries15Cached() => LoadBundle("config", fresh: false, LargeEntryNames);

    [Benchmark]
    public bool DescriptionOfEmptyArrays() => StartUpDownload();

    [Benchmark]
    public bool DescriptionOfZeros() => StartUpDownload();

    [Benchmark]
    public bool DescriptionOfKeys() => StartUpDownload();

    [Benchmark]
    public bool DescriptionOfOneText() => StartUpDownload();

    [Benchmark]
    public bool Description50MB() => StartUpDownload();

    // The module's start-up download of the description; true when it completed.
    private bool StartUpDownload()
    {
        _connectionError = false;
        var services = ContentServices.Create();
        var loader = services.GetComponent<Plax_BundleLoader>()!;
        _runtime.Until(() => loader.DownloadOptraneDatasetAndJsonComplete || _connectionError, "the description neither arrived nor failed to connect", maxFrames: int.MaxValue, wallSeconds: 120);
        services.Destroy();
        _runtime.Step(1f / 30f);
        return loader.DownloadOptraneDatasetAndJsonComplete;
    }

    // Downloads the bundle afresh and loads the assets (a sprite or texture is decoded, and kept until
    // all are loaded, as a scene keeps them); the error, if any.
    private string? LoadBundle(string name, params string[] assets) => LoadBundle(name, fresh: true, assets);

    // As above, from the cached copy unless fresh; an asset that does not load is an error too.
    private string? LoadBundle(string name, bool fresh, params string[] assets)
    {
        var cache = _runtime.Service<BundleCache>();
        if (fresh) cache.ClearCache();
        var download = cache.LoadFromCacheOrDownload(_server.BaseUrl + "bundles/" + name, 1)!;
        _runtime.Until(() => download.IsDone, "the download did not end", maxFrames: int.MaxValue, wallSeconds: 120);
        var loaded = assets.Select(a => download.Bundle?.LoadAsset(a)).ToArray();
        download.Bundle?.Unload(true);
        download.Dispose();
        GC.KeepAlive(loaded);
        return download.Error ?? (loaded.Any(a => a is null) ? $"an asset of {name} did not load" : null);
    }
}
