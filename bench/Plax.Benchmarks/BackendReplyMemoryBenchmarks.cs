using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.AspNetCore.Http;
using Plax.DevServer;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Services.Backend;

namespace Plax.Benchmarks;

/// <summary>
/// What a hostile backend reply inside the byte limit costs: 4 MiB of empty objects, empty arrays, zeros or
/// empty texts in the "players" list, a leaderboard of 100,000 rows, and as many empty objects as the
/// default "BackendMaxReplyValues" (262,144) lets through, each read into a record. `Decode` is the reply decoded
/// (the tree); `Call` is the whole leaderboard call from a loopback server, its rows read into records
/// (`CallWithoutTheValueLimit` the same with "BackendMaxReplyValues" lifted).
/// The allocated bytes per operation bound the peak the operation adds; the setup prints the bytes the
/// decoded tree keeps ("retained") and both per reply byte.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class BackendReplyMemoryBenchmarks
{
    private const int FourMebibytes = 4 * 1024 * 1024;

    private PrivateTemporaryFolder _folder = null!;
    private Runtime _runtime = null!;
    private LoopbackServer _server = null!;
    private byte[] _reply = [];
    private string _text = "";

    [Params("EmptyObjects", "EmptyArrays", "Zeros", "EmptyTexts", "Leaderboard100k", "EmptyObjectsAtTheValueLimit")]
    public string Case { get; set; } = "";

    /// <summary>The reply of <paramref name="kind"/>: an envelope whose "players" list fills 4 MiB, or 100,000 rows.</summary>
    public static string ReplyOf(string kind)
    {
        const string head = "{\"success\": true, \"errorcode\": 0, \"errormessage\": \"\", \"players\": [";
        var text = new StringBuilder(head, FourMebibytes + 200);
        if (kind == "Leaderboard100k")
        {
            for (var i = 0; i < 100_000; i++)
                text.Append("{\"id\":\"").Append(100000 + i).Append("\",\"name\":\"Fan ").Append(i).Append("\",\"score\":")
                    .Append(1_000_000 - i).Append(",\"player\":\"velkora_7\"},");
        }
        else if (kind == "EmptyObjectsAtTheValueLimit")
        {
            // The envelope's object, its four members' values and the entries: the most the default limit reads.
            for (var i = 0; i < ZRequest.MaxReplyValuesSetting.Fallback - 5; i++) text.Append("{},");
        }
        else
        {
            var entry = kind switch { "EmptyObjects" => "{},", "EmptyArrays" => "[],", "Zeros" => "0,", _ => "\"\"," };
            while (text.Length + entry.Length + 2 <= FourMebibytes) text.Append(entry);
        }
        text.Length--;
        return text.Append("]}").ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        _text = ReplyOf(Case);
        _reply = Encoding.UTF8.GetBytes(_text);
        _server = LoopbackServer.StartAsync(Answer).GetAwaiter().GetResult();
        _folder = new PrivateTemporaryFolder();
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });
        // The 100,000 rows are larger than the default byte limit: the byte limit is not what is measured here.
        _runtime.Settings.Set(ZRequest.MaxReplySetting, "67108864");
        ZRequest.Initialize("public", "private", _server.BaseUrl);

        var before = GC.GetTotalMemory(true);
        var tree = ZJSON.JsonDecode(_text);
        var retained = GC.GetTotalMemory(true) - before;
        GC.KeepAlive(tree);
        Console.WriteLine($"// {Case}: reply {_reply.Length} bytes, decoded tree retains {retained} bytes ({retained / (double)_reply.Length:0.0} per reply byte)");
    }

    private async Task Answer(HttpContext context)
    {
        context.Response.ContentLength = _reply.Length;
        await context.Response.Body.WriteAsync(_reply, context.RequestAborted);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Each benchmark case runs in a process of its own: its peak is the set-up's (the reply, the retained tree) and the case's.
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine($"// {Case}: peak working set {process.PeakWorkingSet64 / (1024.0 * 1024.0):0} MB");
        _runtime.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
    }

    [Benchmark]
    public object? Decode() => ZJSON.JsonDecode(_text);

    [Benchmark]
    public int Call() => Leaderboard();

    /// <summary>The call with the value limit lifted: what the records of the rows cost.</summary>
    [Benchmark]
    public int CallWithoutTheValueLimit()
    {
        // The largest value the setting takes: one past it would fall back to the default limit.
        _runtime.Settings.Set(ZRequest.MaxReplyValuesSetting, ZRequest.MaxReplyValuesSetting.Largest.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            return Leaderboard();
        }
        finally
        {
            _runtime.Settings.Set(ZRequest.MaxReplyValuesSetting, ZRequest.MaxReplyValuesSetting.Fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private int Leaderboard()
    {
        List<ZPlayerData>? rows = null;
        ZResponse? response = null;
        var routine = new ZPlaxPlayers().SendGetLeaderboardRequest(new ZPlayerData(), (r, e) => (rows, response) = (r, e));
        while (routine.MoveNext()) _runtime.Step(0f);
        // The log the host keeps for its summary is part of the cost: it is dropped between operations.
        _runtime.Logs.Clear();
        return rows?.Count ?? -1;
    }
}
