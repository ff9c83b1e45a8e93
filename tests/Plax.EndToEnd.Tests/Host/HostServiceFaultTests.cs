using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostServiceFaultTests
{
    [Fact]
    public void A_service_that_cannot_start_is_logged_with_its_own_exception_not_the_reflection_wrapper()
    {
        using var data = new PrivateTemporaryFolder();
        // A file in the place of the download cache's folder: the cache cannot open its index. The host
        // refuses such a folder before its run, so the runtime is made here as the host makes it.
        File.WriteAllText(Path.Combine(data.Path, BundleCache.FolderName), "");
        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = data.Folder });

        var e = Record.Exception(() => runtime.Service<BundleCache>());

        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(BundleCache.FolderName, e.Message);
    }
}
