using Plax.Engine.Content;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostServiceFaultTests
{
    [Fact]
    public void A_service_that_cannot_start_is_logged_with_its_own_exception_not_the_reflection_wrapper()
    {
        using var data = new TemporaryDataFolder();
        // A file in the place of the download cache's folder: the cache cannot open its index.
        File.WriteAllText(Path.Combine(data.Path, BundleCache.FolderName), "");

        var (code, output, error) = HostEntry.Run("Stadium_AR*en_US*velkora", "--data", data.Path, "--seconds", "5");

        Assert.True(code == 1, output + error);
        Assert.DoesNotContain("target of an invocation", output);
        Assert.DoesNotContain("TargetInvocationException", output);
        Assert.Contains(output.Split('\n'), l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.Contains("IOException: ", StringComparison.Ordinal)
            && l.Contains(BundleCache.FolderName, StringComparison.Ordinal));
    }
}
