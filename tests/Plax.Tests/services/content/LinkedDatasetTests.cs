/*
 * Plays three starts of the app against one local bucket: the first downloads the dataset, the
 * second finds a link in place of the stored file and refuses it, the third downloads the file
 * anew. Each Restart resets the static state and creates a new runtime, while the bucket and its
 * list of requests carry on, so the requests can be counted over all three starts.
 */
using System.Runtime.Versioning;
using Plax.Engine.Storage;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

/// <summary>A stored dataset file replaced by a link: not read, and downloaded again in its place.</summary>
// Links are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class LinkedDatasetTests : ModuleTest, IAsyncLifetime
{
    private const string DataFileRequest = "bundles_v2/Shared/tests_velkora.dat";

    private readonly PrivateTemporaryFolder _elsewhere = new();
    private SampleBucket _bucket = null!;

    public async Task InitializeAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async Task DisposeAsync()
    {
        await _bucket.DisposeAsync();
        _elsewhere.Dispose();
    }

    private void Start()
    {
        Runtime.Host.SetExtra("arguments", "PlayerWuks_AR*en_US*velkora");
        Runtime.Scenes.LoadAsync(PlaxModule.BootScene);
    }

    private void Restart()
    {
        // Statics go first, so that the new runtime does not meet instances left by the last one;
        // the bucket address has to be set before the boot scene loads.
        ModuleStatics.Reset();
        CreateRuntime(debugBuild: false);
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.Server.BaseUrl);
        Start();
    }

    [Fact]
    public void A_dataset_file_that_is_a_link_fails_to_load_without_being_read_and_the_next_start_stores_the_file_itself()
    {
        Start();
        Runtime.Until(() => DynamicDataSetLoader.Instance is { DatasetLoaded: true }, "the dataset did not load", maxFrames: int.MaxValue);
        var stored = Path.Combine(DataPath, Plax_BundleLoader.OPTRANE_DATASET_FILE);
        var target = Path.Combine(_elsewhere.Path, "notes.txt");
        // Moves the real dataset out and links to it, so the link leads to valid content: the load
        // must fail because it is a link, not because the data is bad.
        File.Move(stored, target);
        File.CreateSymbolicLink(stored, target);
        var kept = File.ReadAllBytes(target);

        Restart();
        Runtime.Until(() => Logs.Errors.Any(e => e.Contains("Failed to load dataset", StringComparison.Ordinal)), "no error \"Failed to load dataset\"", maxFrames: int.MaxValue);
        Assert.Contains(Logs.Warnings, w => w.Contains("tests_velkora.dat is a link, not a file", StringComparison.Ordinal));
        // The stored version is back at 0 after the failure, and the next start downloads the file
        // again.
        Assert.Equal(0, PlayerData.DataSetVersion);

        Restart();
        Runtime.Until(() => DynamicDataSetLoader.Instance is { DatasetLoaded: true }, "the dataset did not load", maxFrames: int.MaxValue);
        // One request from the first start and one from the third; the start that met the link
        // made none.
        Assert.Equal(2, _bucket.Server.RequestedPaths.Count(p => p == DataFileRequest));
        Assert.Equal(DataEntryKind.File, Runtime.Folders.Persistent.KindOf(stored));
        // Unchanged bytes behind the former link show that the download replaced the link and did
        // not write through it.
        Assert.Equal(kept, File.ReadAllBytes(target));
        Assert.Empty(Logs.Errors);
    }
}
