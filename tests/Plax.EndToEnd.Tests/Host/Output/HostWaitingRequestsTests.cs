/*
 * Runs the host against a local bucket server that holds back one file, to check that a request
 * still open when the time runs out is named in a warning.
 */
using Plax.DevServer.Bucket;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests.Host.Output;

public sealed class HostWaitingRequestsTests
{
    [Fact]
    public async Task A_run_whose_time_runs_out_while_a_request_waits_warns_of_it_in_the_summary()
    {
        using var data = new PrivateTemporaryFolder();
        using var served = new TemporaryBucketFolder();
        await using var bucket = await ContentBucketServer.StartAsync(served.OpenFiles());
        // Set before the host starts, so its request for the description is held from the outset
        // and is still open after 3 seconds.
        bucket.SetFault("bundles_v2/Shared/plax_data", new BucketFault.Hold());

        var (_, output, error) = HostEntry.Run("Stadium_AR*en_US*velkora", "--data", data.Path, "--seconds", "3", "--bucket", bucket.BaseUrl);

        var summary = output[output.IndexOf("\n== the time ran out after ", StringComparison.Ordinal)..];
        // Standard error is joined to the summary, so the warning may be on either; a warning
        // printed before the ending line on standard output does not count.
        Assert.Contains("\n== [warning] request still waiting: GET " + bucket.BaseUrl + "bundles_v2/Shared/plax_data\n", summary + error);
    }
}
