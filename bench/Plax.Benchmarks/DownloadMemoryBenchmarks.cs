using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.AspNetCore.Http;
using Plax.DevServer;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Web;
using Plax.Services.Backend;

namespace Plax.Benchmarks;

/// <summary>
/// What a 50 MB download costs in memory: a bundle through the cache (streamed to a file, checked and
/// moved into place) and a backend reply through the request protocol (refused past its limit), each
/// from a loopback server answering from memory, against a backend reply just under the limit.
/// The allocated bytes per operation are the figure; the time is only the loopback's.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadMemoryBenchmarks
{
    private const int Megabyte = 1024 * 1024;

    private PrivateTemporaryFolder _folder = null!;
    private Runtime _runtime = null!;
    private LoopbackServer _server = null!;
    private byte[] _bundle = [];
    private byte[] _hugeReply = [];
    private byte[] _largestReply = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // Two texts of 25 MiB, each within the entry bound, stored as they are (random bytes do not deflate).
        var first = new byte[25 * Megabyte];
        var second = new byte[25 * Megabyte];
        random.NextBytes(first);
        random.NextBytes(second);
        _bundle = new BundleWriter("huge").AddText("Payload", first).AddText("Rest", second).ToBytes();
        _hugeReply = new byte[50 * Megabyte];
        Array.Fill(_hugeReply, (byte)'x');
        var message = new string('m', (int)ZRequest.MaxReplySetting.Fallback - 100);
        _largestReply = System.Text.Encoding.UTF8.GetBytes("{\"success\": false, \"errorcode\": 7, \"errormessage\": \"" + message + "\"}");
        _server = LoopbackServer.StartAsync(Answer).GetAwaiter().GetResult();
        _folder = new PrivateTemporaryFolder();
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });
    }

    private async Task Answer(HttpContext context)
    {
        var path = context.Request.Path.Value;
        if (path == "/bundles/huge")
        {
            context.Response.ContentLength = _bundle.Length;
            await context.Response.Body.WriteAsync(_bundle);
            return;
        }
        // The backend replies without a length, so the limit is met while reading.
        var reply = path!.StartsWith("/largest/", StringComparison.Ordinal) ? _largestReply : _hugeReply;
        for (var at = 0; at < reply.Length && !context.RequestAborted.IsCancellationRequested; at += Megabyte)
            await context.Response.Body.WriteAsync(reply.AsMemory(at, Math.Min(Megabyte, reply.Length - at)), context.RequestAborted);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
    }

    [Benchmark]
    public string Bundle50MB()
    {
        var cache = _runtime.Service<BundleCache>();
        cache.ClearCache();
        var download = cache.LoadFromCacheOrDownload(_server.BaseUrl + "bundles/huge", 1)!;
        _runtime.Until(() => download.IsDone, "the download did not end", maxFrames: int.MaxValue, wallSeconds: 120);
        download.Bundle?.Unload(true);
        download.Dispose();
        // A bundle refused would measure its refusal, not its download.
        return download.Error is { } error ? throw new InvalidOperationException(error) : download.Bundle!.Name;
    }

    [Benchmark]
    public string? BackendReply50MB() => Post("huge");

    [Benchmark]
    public string? BackendReplyUnderTheLimit() => Post("largest");

    private string? Post(string reply)
    {
        ZRequest.Initialize("public", "private", _server.BaseUrl + reply + "/");
        var request = ZRequest.Prepare("players", "get_leaderboard", null)!;
        _runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue, wallSeconds: 120);
        return ZRequest.Process(request).errormessage;
    }
}
