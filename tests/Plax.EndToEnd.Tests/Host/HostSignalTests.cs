using System.Runtime.InteropServices;
using Plax.DevServer.Bucket;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostSignalTests
{
    [Theory]
    [InlineData("INT", 130, "SIGINT")]
    [InlineData("TERM", 143, "SIGTERM")]
    public async Task A_signal_ends_a_run_waiting_on_a_hung_request_with_its_summary_and_exit_code(string signal, int exitCode, string name)
    {
        using var data = new PrivateTemporaryFolder();
        using var empty = new TemporaryBucketFolder();
        await using var bucket = await ContentBucketServer.StartAsync(empty.OpenFiles());
        foreach (var root in new[] { "bundles_v2", "bundles_Dev" }) bucket.SetFault(root + "/Shared/plax_data", new BucketFault.Hold());
        // Game time the run would never reach: only the signal ends it, and the request keeps it paced to the wall clock.
        using var host = HostProcess.Start(null, "SceneChooser*en_US*velkora", "--data", data.Path, "--seconds", "1e30", "--bucket", bucket.BaseUrl);
        await host.WaitForLineAsync("Downloading file: plax_data");

        host.Signal(signal);
        if (signal == "INT" && InterruptIgnoredOnEntry())
        {
            // Started as a background job (Ctrl-C ignored on entry, and so in the child as the shell
            // convention has it): the interrupt changes nothing and the terminate that follows ends the run.
            (exitCode, name) = (143, "SIGTERM");
            host.Signal("TERM");
        }
        var (code, output, error) = host.WaitForExit();

        Assert.True(code == exitCode, $"exit code {code}\n{output}{error}");
        var summary = output[output.IndexOf($"== stopped by {name} after ", StringComparison.Ordinal)..];
        Assert.Contains("== backend calls:", summary);
        Assert.EndsWith("error(s) logged\n", summary);
        Assert.Equal("", error);
    }

    public static TheoryData<string> Repeats => new()
    {
        // Two in a row to the host itself, as `dotnet run` forwarding the group's signal gives it.
        "kill twice",
        // `timeout` (in a session of its own, so that its group is not the test's) sends the signal to
        // the host and then to its whole process group, the host included.
        "timeout",
        // The same over a parent that forwards the signal it gets to the host, as `dotnet run` does:
        // the host gets it from the group and again a moment later from its parent.
        "timeout over a forwarding parent",
    };

    private static HostLaunch LaunchFor(string how) => how switch
    {
        "timeout" => new HostLaunch(Before: ["setsid", "-w", "timeout", "600"]),
        "timeout over a forwarding parent" => new HostLaunch(Before:
            ["setsid", "-w", "timeout", "600", "sh", "-c", "trap 'kill -TERM $host' TERM; \"$0\" \"$@\" & host=$!; wait $host; wait $host"]),
        _ => new HostLaunch(),
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task A_terminate_that_arrives_twice_within_milliseconds_still_ends_the_run_with_its_summary(string how)
    {
        using var data = new PrivateTemporaryFolder();
        using var empty = new TemporaryBucketFolder();
        await using var bucket = await ContentBucketServer.StartAsync(empty.OpenFiles());
        foreach (var root in new[] { "bundles_v2", "bundles_Dev" }) bucket.SetFault(root + "/Shared/plax_data", new BucketFault.Hold());
        using var host = HostProcess.StartAs(LaunchFor(how), "SceneChooser*en_US*velkora", "--data", data.Path, "--seconds", "1e30", "--bucket", bucket.BaseUrl);
        await host.WaitForLineAsync("Downloading file: plax_data");

        host.Signal("TERM", times: how == "kill twice" ? 2 : 1);
        var (code, output, error) = host.WaitForExit();

        Assert.True(code == 143, $"exit code {code}\n{output}{error}");
        var summary = output[output.IndexOf("== stopped by SIGTERM after ", StringComparison.Ordinal)..];
        Assert.EndsWith("error(s) logged\n", summary);
        Assert.Equal("", error);
    }

    private sealed class ManualClock : TimeProvider
    {
        public long Now { get; set; }

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Now;
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.999, true)]
    [InlineData(1.0, false)]
    [InlineData(30.0, false)]
    public void A_second_signal_ends_the_process_only_when_it_comes_at_least_a_second_after_the_first(double after, bool staysAlive)
    {
        var clock = new ManualClock { Now = 5 * TimeSpan.TicksPerSecond };
        using var signals = new HostSignals(clock);

        Assert.True(signals.Take(PosixSignal.SIGTERM));
        clock.Now += (long)(after * TimeSpan.TicksPerSecond);

        Assert.Equal(staysAlive, signals.Take(PosixSignal.SIGINT));
        Assert.Equal(PosixSignal.SIGTERM, signals.Received);
        Assert.Equal(143, signals.ExitCode);
    }

    // Bit 1 of the ignored-signal mask is SIGINT (signal 2).
    private static bool InterruptIgnoredOnEntry()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0b10) != 0;
    }
}
