using Plax.DevServer.Bucket;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostSignalTests
{
    [Theory]
    [InlineData("INT", 130, "SIGINT")]
    [InlineData("TERM", 143, "SIGTERM")]
    public async Task A_signal_ends_a_run_waiting_on_a_hung_request_with_its_summary_and_exit_code(string signal, int exitCode, string name)
    {
        using var data = new TemporaryDataFolder();
        using var empty = new TemporaryDataFolder();
        await using var bucket = await ContentBucketServer.StartAsync(empty.Path);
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

    // Bit 1 of the ignored-signal mask is SIGINT (signal 2).
    private static bool InterruptIgnoredOnEntry()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0b10) != 0;
    }
}
