using System.Runtime.Versioning;
using System.Text.Json;
using Plax.Engine.Analytics;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>The host's record of the analytics events sent, on a disk that refuses it: an error and a count, not a kill or a silent loss.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class HostAnalyticsRecordTests : IDisposable
{
    private const string Launch = "Stadium_AR*en_US*velkora";
    private const int LimitKiB = 64;

    private readonly PrivateTemporaryFolder _data = new();

    public void Dispose() => _data.Dispose();

    private string Record => Path.Combine(_data.Path, AnalyticsSdk.EventsFileName);

    [Fact]
    public void A_record_past_the_file_size_limit_is_one_error_and_a_count_and_the_next_run_ends_the_cut_line()
    {
        // An earlier record just under the process's file-size limit: the run's first line crosses it.
        var line = """{"event":"stadium_team_seen","frame":1,"parameters":[{"name":"team","type":"text","value":"velkora"}]}""" + "\n";
        File.WriteAllText(Record, string.Concat(Enumerable.Repeat(line, (LimitKiB * 1024 - 40) / line.Length)));
        var limited = new HostLaunch(
            Before: ["bash", "-c", $"ulimit -f {LimitKiB}; exec \"$0\" \"$@\""],
            // The runtime's double-mapped code memory is a file as large as the limit allows; without it the host starts under a small limit.
            Environment: new Dictionary<string, string?> { ["DOTNET_EnableWriteXorExecute"] = "0", ["PLAX_ANALYTICSRECORDMAXBYTES"] = "100000000" });

        var (code, output, error) = HostProcess.RunAs(limited, Launch, "--data", _data.Path, "--seed", "7");

        Assert.True(code == 1, $"exit code {code}\n{output}{error}");
        var lines = output.Split('\n');
        Assert.Single(lines, l => l.StartsWith($"[error] The analytics record {Record} cannot be written (File too large)", StringComparison.Ordinal));
        Assert.DoesNotContain("Error sending analytics", lines);
        Assert.Matches(@"^   \d+ of them not recorded in analytics-events\.jsonl$", lines.SkipWhile(l => l != "== analytics events:").Skip(1)
            .TakeWhile(l => l.StartsWith("   ", StringComparison.Ordinal)).Last());
        Assert.Equal("== 1 error(s) logged", lines.Last(l => l.Length > 0));

        var (again, secondOutput, secondError) = HostProcess.Run(null, Launch, "--data", _data.Path, "--seed", "7");

        Assert.True(again == 0, secondOutput + secondError);
        var recorded = File.ReadAllText(Record);
        Assert.EndsWith("\n", recorded);
        var records = recorded.TrimEnd('\n').Split('\n');
        // The line the limit cut stays on a line of its own; every other is a whole record.
        Assert.Single(records, r => !r.EndsWith('}'));
        Assert.All(records.Where(r => r.EndsWith('}')), r => JsonDocument.Parse(r));
        Assert.Contains(records, r => r.Contains("\"stadium_session_time\"", StringComparison.Ordinal));
    }
}
