using Plax.DevServer.Bucket;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

/// <summary>A dataset that arrives whole but damaged, in the figure scene on the sample content, and the start after it.</summary>
public class DamagedDatasetTests : ModuleTest, IAsyncLifetime
{
    private const string DataFile = "bundles_v2/Shared/tests_velkora.dat";

    private SampleBucket _bucket = null!;

    public async Task InitializeAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async Task DisposeAsync() => await _bucket.DisposeAsync();

    private void Boot() => Runtime.Scenes.LoadAsync(PlaxModule.BootScene);

    private int DataFileRequests => _bucket.Server.RequestedPaths.Count(p => p == DataFile);

    [Fact]
    public void A_dataset_that_cannot_be_loaded_is_downloaded_again_at_the_next_start()
    {
        Runtime.Host.SetExtra("arguments", "PlayerWuks_AR*en_US*velkora");
        // The right length, the wrong bytes.
        _bucket.Server.SetFault(DataFile, new BucketFault.Flip(0));
        Boot();
        Runtime.Until(() => Logs.Errors.Any(e => e.Contains("Failed to load dataset", StringComparison.Ordinal)), "no error \"Failed to load dataset\"", maxFrames: int.MaxValue);

        // The start-up download itself succeeded: only the figures need the dataset.
        Assert.True(Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(0, PlayerData.DataSetVersion);
        Assert.Equal(1, DataFileRequests);

        _bucket.Server.ClearFaults();
        ModuleStatics.Reset();
        CreateRuntime(debugBuild: false);
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.Server.BaseUrl);
        Runtime.Host.SetExtra("arguments", "PlayerWuks_AR*en_US*velkora");
        Boot();
        Runtime.Until(() => DynamicDataSetLoader.Instance is { DatasetLoaded: true }, "the dataset did not load", maxFrames: int.MaxValue);

        Assert.Equal(2, DataFileRequests);
        Assert.Equal(1, PlayerData.DataSetVersion);
        Assert.NotEmpty(DynamicDataSetLoader.Instance!.imageTargets);
        Assert.Empty(Logs.Errors);
    }
}
