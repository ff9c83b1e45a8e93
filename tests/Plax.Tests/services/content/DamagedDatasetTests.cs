/*
 * Starts the app's boot scene against a local bucket whose dataset files are damaged or replaced,
 * and checks how that start fails and that the next one recovers. Faults are set on the bucket's
 * server before Boot, and the test then runs frames until the expected error is logged.
 * NextStartLoadsTheDataset clears the faults, builds a new runtime and waits for a loaded dataset.
 * The recorded dataset version links the two starts: it is 0 after a failure and 1 after a good
 * load.
 */
using System.Text;
using Plax.DevServer.Bucket;
using Plax.Engine.ImageTargets;
using Plax.Experiences.Figures;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

/// <summary>A dataset that arrives whole but damaged, in the figure scene on the sample content, and the start after it.</summary>
public class DamagedDatasetTests : ModuleTest, IAsyncLifetime
{
    /// <summary>
    /// Path within the bucket, used both to place a fault and to count requests, so it must match
    /// the requested path exactly.
    /// </summary>
    private const string DataFile = "bundles_v2/Shared/tests_velkora.dat";
    private const string XmlFile = "bundles_v2/Shared/tests_velkora.xml";

    /// <summary>
    /// Set in InitializeAsync, which xUnit runs after the constructor and before the test.
    /// </summary>
    private SampleBucket _bucket = null!;

    public async Task InitializeAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async Task DisposeAsync() => await _bucket.DisposeAsync();

    private void Boot() => Runtime.Scenes.LoadAsync(PlaxModule.BootScene);

    // A later start on the same data folder, the bucket answering well, up to the dataset's set-up.
    private void NextStartLoadsTheDataset()
    {
        _bucket.Server.ClearFaults();
        // Static state outlives a runtime within one process, so it is reset before the new
        // runtime is created, as a real restart would begin without it.
        ModuleStatics.Reset();
        CreateRuntime(debugBuild: false);
        // The new runtime has to be given the bucket's address and the launch arguments again
        // before it boots.
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.Server.BaseUrl);
        Runtime.Host.SetExtra("arguments", "PlayerWuks_AR*en_US*velkora");
        Boot();
        Runtime.Until(() => DynamicDataSetLoader.Instance is { DatasetLoaded: true }, "the dataset did not load", maxFrames: int.MaxValue);
    }

    /// <summary>
    /// Counts over both starts: 1 after the failed one, 2 once the next start has fetched the file
    /// again.
    /// </summary>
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
        // The version stays 0 although the download completed, because the dataset did not load.
        Assert.Equal(0, PlayerData.DataSetVersion);
        Assert.Equal(1, DataFileRequests);

        NextStartLoadsTheDataset();

        Assert.Equal(2, DataFileRequests);
        Assert.Equal(1, PlayerData.DataSetVersion);
        Assert.NotEmpty(DynamicDataSetLoader.Instance!.imageTargets);
        // The first start logged an error, so an empty list also shows that the second start has a
        // log of its own.
        Assert.Empty(Logs.Errors);
    }

    // A dataset pair of these targets, as the content tools write it.
    private static (byte[] Xml, byte[] Data) Pair(IEnumerable<string> names) =>
        DataSetFile.Write("tests_velkora", "tests_velkora.dat", names.Select(n => new DataSetTarget(n, 0.06, 0.09)));

    /// <summary>
    /// Pairs each kind of damage with text its warning must contain. Sizes go one past the limit:
    /// 1001 targets, 257 characters, nine levels.
    /// </summary>
    public static TheoryData<string, string> HostileDatasets => new()
    {
        { "targets", "holds more than 1000 targets" },
        { "name", "a target name of 257 characters, longer than 256" },
        { "dtd", "DTD is prohibited" },
        { "depth", "tests_velkora.xml: elements nested deeper than 8" },
    };

    [Theory]
    [MemberData(nameof(HostileDatasets))]
    public void A_dataset_past_its_limits_or_with_a_document_type_fails_to_load_with_a_line_naming_why_and_the_next_start_works(string kind, string problem)
    {
        // The writer accepts too many targets and too long a name, so those two come straight from
        // Pair. The other kinds start from a good pair and have their XML altered below.
        var (xml, data) = kind switch
        {
            "targets" => Pair(Enumerable.Range(0, 1001).Select(i => "target_" + i)),
            "name" => Pair(["keeper", new string('n', 257)]),
            _ => Pair(["keeper"]),
        };
        if (kind == "depth")
        {
            // A description of one target in elements nested nine deep.
            var text = Encoding.UTF8.GetString(xml);
            // The root is level one and the eight nested elements reach level nine. They close
            // again before the target, which keeps its usual place. The space after "<ImageTarget"
            // keeps the root's longer name from matching.
            xml = Encoding.UTF8.GetBytes(text.Replace("<ImageTarget ", string.Concat(Enumerable.Repeat("<a>", 8)) + string.Concat(Enumerable.Repeat("</a>", 8)) + "<ImageTarget "));
        }
        if (kind == "dtd")
        {
            // An internal entity the reader would expand into every name that uses it.
            var text = Encoding.UTF8.GetString(xml);
            var at = text.IndexOf("<ImageTargetDataset", StringComparison.Ordinal);
            // A document type must stand after any XML declaration and before the root, hence the
            // split at the root. The entity expands to the original name, so a reader that allowed
            // it would find a good dataset.
            xml = Encoding.UTF8.GetBytes(text[..at] + "<!DOCTYPE ImageTargetDataset [<!ENTITY k \"keeper\">]>\n" + text[at..].Replace("\"keeper\"", "\"&k;\""));
        }
        ServeHostile(xml, data);
        // Stored before the failing start and compared after the next one, so neither may clear
        // the player's data.
        PlayerData.UserName = "Ada";
        PlayerData.MinigameBestScore = 41;
        Runtime.Host.SetExtra("arguments", "PlayerWuks_AR*en_US*velkora");
        Boot();
        Runtime.Until(() => Logs.Errors.Any(e => e.Contains("Failed to load dataset", StringComparison.Ordinal)), "the dataset did not fail to load", maxFrames: int.MaxValue);

        // The reason appears in exactly one warning, while the error waited for above is the
        // general one.
        Assert.Single(Logs.Warnings, w => w.StartsWith("Image-target dataset '", StringComparison.Ordinal) && w.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(0, PlayerData.DataSetVersion);

        NextStartLoadsTheDataset();

        Assert.Equal(1, PlayerData.DataSetVersion);
        Assert.NotEmpty(DynamicDataSetLoader.Instance!.imageTargets);
        Assert.Equal(("Ada", 41), (PlayerData.UserName, PlayerData.MinigameBestScore));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Puts the files beside the good ones and has the server answer with them instead, so clearing
    /// the faults is enough to serve the sample again.
    /// </summary>
    private void ServeHostile(byte[] xml, byte[] data)
    {
        File.WriteAllBytes(Path.Combine(_bucket.Folder, "hostile.xml"), xml);
        File.WriteAllBytes(Path.Combine(_bucket.Folder, "hostile.dat"), data);
        _bucket.Server.SetFault(XmlFile, new BucketFault.Substitute("hostile.xml"));
        _bucket.Server.SetFault(DataFile, new BucketFault.Substitute("hostile.dat"));
    }

    [Fact]
    public void A_dataset_description_past_its_bound_is_a_download_error_the_figure_scene_shows_its_connection_error_and_the_next_start_works()
    {
        // A description of one target in one attribute of a mebibyte: refused as it downloads, never stored.
        var (xml, data) = Pair(["keeper"]);
        var limit = DataSetFile.MaxDescriptionBytesSetting.Fallback;
        // The padding alone is as long as the limit, so the rest of the XML takes the file past
        // it.
        ServeHostile(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(xml).Replace("<ImageTargetDataset ", "<ImageTargetDataset padding=\"" + new string('p', (int)limit) + "\" ")), data);
        Runtime.Host.SetExtra("arguments", "PlayerWuks_AR*en_US*velkora");
        Boot();
        var line = "Error downloading tests_velkora.xml - Error: reply larger than " + limit + " bytes";
        Runtime.Until(() => Logs.Errors.Contains(line), "the description's download was not refused", maxFrames: int.MaxValue);
        // A few more frames let the scene show its error panel and let any further error reach the
        // log before the checks.
        Runtime.StepFrames(5);

        // Compares the whole list, so a second error, such as a failed dataset load, would fail
        // the test.
        Assert.Equal([line], Logs.Errors);
        Assert.False(Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(0, PlayerData.DataSetVersion);
        Assert.True(Runtime.FindFirst<FigureUIManager>()!.connectionErrorPanel!.ActiveSelf);
        // Searches subfolders too, so an oversized reply may not remain under any name.
        Assert.DoesNotContain(Directory.GetFiles(Runtime.Folders.PersistentDataPath, "*", SearchOption.AllDirectories), f => new FileInfo(f).Length > limit);

        NextStartLoadsTheDataset();

        Assert.Equal(1, PlayerData.DataSetVersion);
        Assert.NotEmpty(DynamicDataSetLoader.Instance!.imageTargets);
        Assert.Empty(Logs.Errors);
    }
}
