/*
 * Runs Plax_BundleLoader against a bucket server on a temporary folder and checks which paths it
 * requests, what it stores, which events it raises and what it logs. InitializeAsync starts the
 * server, points the loader's base address setting at it and counts the loader's two events in
 * fields. A test first sets the stored state, the served files and any fault, then calls
 * StartLoader and steps the runtime, usually through RunDownload. That order matters because the
 * loader acts on what it finds once frames run. A test that calls CreateRuntime must set the base
 * address again before it starts a loader.
 */
using System.Text;
using Plax.Content;
using Plax.DevServer.Bucket;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Tests.Services.Content;

public partial class Plax_BundleLoaderTests : ContentTest, IAsyncLifetime
{
    /// <summary>
    /// These paths are relative to the bucket root, so they compare directly with RequestedPaths
    /// and give a full address when appended to the server's BaseUrl. They name the release folder;
    /// tests of debug builds and the editor spell out their own paths.
    /// </summary>
    private const string Description = "bundles_v2/Shared/plax_data";
    private const string DataFile = "bundles_v2/Shared/tests_velkora.dat";
    private const string XmlFile = "bundles_v2/Shared/tests_velkora.xml";
    /// <summary>
    /// Includes bytes that are not valid UTF-8, such as 0xFF and a lone 0x80, so a download that
    /// went through a text conversion would fail the byte comparison.
    /// </summary>
    private static readonly byte[] ServedData = [0x00, 0xFF, 0x10, 0x80, 0x7F];
    private static readonly byte[] ServedXml = Encoding.UTF8.GetBytes("<ImageTargetDataset name=\"tests_velkora\" />\n");

    private readonly TemporaryBucketFolder _bucketFolder = new();
    private ContentBucketServer _bucket = null!;
    /// <summary>
    /// Also a stop condition of RunDownload, so a test that runs a second download must set it back
    /// to 0 first, or the wait would end at once.
    /// </summary>
    private int _connectionErrors;
    private int _settingsDownloaded;

    /// <summary>
    /// xUnit awaits this before each test case, on a fresh instance, so the counters start at 0 and
    /// _bucket is set before a test body uses it. The handlers sit on static events and keep
    /// counting after CreateRuntime, while the setting belongs to the Runtime it was set on.
    /// </summary>
    public async Task InitializeAsync()
    {
        _bucket = await ContentBucketServer.StartAsync(_bucketFolder.OpenFiles());
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.BaseUrl);
        Plax_BundleLoader.onConnectionError += () => _connectionErrors++;
        Plax_BundleLoader.EventSettingsDownloaded += () => _settingsDownloaded++;
    }

    /// <summary>
    /// The server stops before the folder is disposed of, because it serves its files from there.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _bucket.DisposeAsync();
        _bucketFolder.Dispose();
    }

    /// <summary>
    /// Writes a file under its bucket path, creating the folders on the way. The server is already
    /// running by then, and a second call for the same path replaces the first file, which the
    /// tests of unreadable descriptions rely on.
    /// </summary>
    private void Serve(string path, byte[] bytes)
    {
        var file = Path.Combine(_bucketFolder.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Returns the encrypted text so that a test can compare it with the stored copy;
    /// ServeDescription(4) encrypts {"dataset_version":4,"teams":{}}. Both dataset files are served
    /// whatever the version, so when they are missing from RequestedPaths the loader chose not to
    /// ask, rather than the bucket having nothing to give.
    /// </summary>
    private string ServeDescription(int datasetVersion, string folder = "bundles_v2")
    {
        var text = ContentPacker.EncryptDescription("{\"dataset_version\":" + datasetVersion + ",\"teams\":{}}");
        Serve(folder + "/Shared/plax_data", Encoding.ASCII.GetBytes(text));
        Serve(folder + "/Shared/tests_velkora.dat", ServedData);
        Serve(folder + "/Shared/tests_velkora.xml", ServedXml);
        return text;
    }

    /// <summary>
    /// The configure action runs after the component exists but before the test steps a frame, so a
    /// field such as debug_useLocalAssets is set before the loader's frame work begins.
    /// </summary>
    private Plax_BundleLoader StartLoader(Action<Plax_BundleLoader>? configure = null)
    {
        var services = ContentServices.Create();
        var loader = services.GetComponent<Plax_BundleLoader>()!;
        configure?.Invoke(loader);
        return loader;
    }

    // Steps until the download completed or reported its failure, then a few frames more to show nothing follows.
    private void RunDownload(Plax_BundleLoader loader)
    {
        // Replies come from a server that does not run on the frame loop, so the number of frames
        // is unpredictable and gets no practical limit. The wait ends on success or failure alike;
        // the caller must assert which one happened.
        Runtime.Until(() => loader.DownloadOptraneDatasetAndJsonComplete || _connectionErrors > 0, "the content neither arrived nor failed to connect", maxFrames: int.MaxValue);
        Runtime.StepFrames(5);
    }

    // Stores dataset files as an earlier download left them.
    private void StoreDataset()
    {
        // These texts differ from ServedData and ServedXml, so a test can tell a file that was
        // kept from one that was downloaded again.
        File.WriteAllText(PersistentFile("tests_velkora.dat"), "stored data");
        File.WriteAllText(PersistentFile("tests_velkora.xml"), "<stored />");
    }

    /// <summary>
    /// Reads as text, so it suits the description and the placeholder files; tests compare the
    /// served binary data with File.ReadAllBytes instead.
    /// </summary>
    private string Stored(string name) => File.ReadAllText(PersistentFile(name));

    /// <summary>
    /// Stored version 3 meets served version 3 and both dataset files are on disk, which together
    /// let the loader skip the dataset.
    /// </summary>
    [Fact]
    public void A_description_with_the_stored_version_downloads_nothing_else()
    {
        PlayerData.DataSetVersion = 3;
        StoreDataset();
        var served = ServeDescription(3);
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(new[] { Description }, _bucket.RequestedPaths);
        Assert.True(loader.DownloadOptraneDatasetAndJsonComplete);
        // The description itself is still stored, even though its version brings nothing new.
        Assert.Equal(served, Stored("plax_data"));
        Assert.Equal(PersistentFile("tests_velkora.xml"), loader.OptraneDatasetPath);
        Assert.Contains("Not downloading dataset.", Logs.Messages);
        Assert.Contains("DATASET VERSION: 3", Logs.Messages);
        Assert.Contains("Downloading file: plax_data at " + _bucket.BaseUrl + Description, Logs.Messages);
        // Only one file was requested, yet progress reads 3 of 3: skipping the two dataset files
        // moves the count to the end.
        Assert.Equal((3, 3), (loader.TotalSettingsFilesToDownload, loader.CurrentSettingsFileDownloading));
        Assert.Equal((1, 0), (_settingsDownloaded, _connectionErrors));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Served version 4 against stored version 3 makes the loader fetch the data file and then the
    /// XML file, and record 4 as the new version.
    /// </summary>
    [Fact]
    public void A_newer_dataset_version_downloads_both_dataset_files_then_stores_the_version()
    {
        PlayerData.DataSetVersion = 3;
        ServeDescription(4);
        var loader = StartLoader();
        RunDownload(loader);

        // The comparison includes the order: the description must come first, since its version
        // decides whether the other two are needed.
        Assert.Equal(new[] { Description, DataFile, XmlFile }, _bucket.RequestedPaths);
        Assert.Equal(4, PlayerData.DataSetVersion);
        Assert.Equal(ServedData, File.ReadAllBytes(PersistentFile("tests_velkora.dat")));
        Assert.Equal(ServedXml, File.ReadAllBytes(PersistentFile("tests_velkora.xml")));
        Assert.Equal(PersistentFile("tests_velkora.xml"), loader.OptraneDatasetPath);
        Assert.Contains("Downloading file: tests_velkora.dat with url " + _bucket.BaseUrl + DataFile, Logs.Messages);
        Assert.Contains("tests_velkora.xml downloaded sucessfully!", Logs.Messages);
        Assert.Equal(3, loader.CurrentSettingsFileDownloading);
        Assert.Equal((1, 0), (_settingsDownloaded, _connectionErrors));
        Assert.Empty(Logs.Errors);
        // No .tmp file may remain in the data folder, neither after a success nor, as other tests
        // check, after a failure.
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
    }

    /// <summary>
    /// Each row holds the path that fails, how it fails, the progress count at that point and the
    /// start of the logged error. Progress equals the files finished before the failure, so a fault
    /// on the XML file gives 2. Status faults spell out the full status line, while rows for
    /// dropped or truncated replies stop at the prefix, leaving the transport's own wording
    /// unchecked.
    /// </summary>
    public static TheoryData<string, BucketFault, int, string> Failures => new()
    {
        { Description, new BucketFault.Status(404), 0, "Error downloading plax_data - Error: HTTP/1.1 404 Not Found" },
        { Description, new BucketFault.Truncate(10), 0, "Error downloading plax_data - Error: " },
        { DataFile, new BucketFault.Drop(), 1, "Error downloading tests_velkora.dat - Error: " },
        { DataFile, new BucketFault.Status(404), 1, "Error downloading tests_velkora.dat - Error: HTTP/1.1 404 Not Found" },
        { XmlFile, new BucketFault.Status(500), 2, "Error downloading tests_velkora.xml - Error: HTTP/1.1 500 Internal Server Error" },
        { XmlFile, new BucketFault.Truncate(5), 2, "Error downloading tests_velkora.xml - Error: " },
    };

    /// <summary>
    /// Fails one of the three requests during an update from version 3 to 4 and checks that the
    /// version and the failed file's stored copy survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_ends_the_download_keeps_the_stored_file_and_version(string path, BucketFault fault, int progress, string error)
    {
        PlayerData.DataSetVersion = 3;
        ServeDescription(4);
        // Every stored file gets its own recognisable content, different from what is served, so
        // an overwritten copy shows up in the comparison below.
        var previous = new Dictionary<string, string>
        {
            ["plax_data"] = ContentPacker.EncryptDescription("{\"dataset_version\":3}"),
            ["tests_velkora.dat"] = "previous data",
            ["tests_velkora.xml"] = "<previous />",
        };
        foreach (var (name, text) in previous) File.WriteAllText(PersistentFile(name), text);
        // Only this path fails; requests before it are answered normally, which is what makes the
        // expected progress differ from row to row.
        _bucket.SetFault(path, fault);

        var loader = StartLoader();
        RunDownload(loader);

        // The failing path is the last one requested, so the loader asks for nothing after a
        // failure.
        Assert.Equal(path, _bucket.RequestedPaths[^1]);
        Assert.Equal(1, _connectionErrors);
        Assert.False(loader.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(0, _settingsDownloaded);
        // The version is raised only by a complete download. Here it stays 3 even when the data
        // file has already arrived.
        Assert.Equal(3, PlayerData.DataSetVersion);
        Assert.Equal(progress, loader.CurrentSettingsFileDownloading);
        Assert.Equal("", loader.OptraneDatasetPath);
        Assert.Single(Logs.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        var failed = Path.GetFileName(path);
        // Only the failed file is compared with its previous content, because files fetched before
        // it have already been replaced.
        Assert.Equal(previous[failed], Stored(failed));
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
        // When the XML file fails, the new data file is already on disk beside the old XML file.
        // The version left at 3 is what still marks the dataset as out of date.
        if (failed == "tests_velkora.xml") Assert.Equal(ServedData, File.ReadAllBytes(PersistentFile("tests_velkora.dat")));
    }

    /// <summary>
    /// The rows show that either flag alone is enough to switch to the development folders, and
    /// that both together change nothing further.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Debug_builds_and_the_editor_use_the_development_folders(bool debugBuild, bool editor)
    {
        // This replaces the runtime made during set-up, so the bucket address has to be set again
        // on the new one.
        CreateRuntime(debugBuild, editor);
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.BaseUrl);
        ServeDescription(2, "bundles_Dev");
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(new[] { "bundles_Dev/Shared/plax_data", "bundles_Dev/Shared/tests_velkora.dat", "bundles_Dev/Shared/tests_velkora.xml" },
            _bucket.RequestedPaths);
        // The two addresses share the base and the build folder but end differently: bundles are
        // kept per platform, settings files in the shared folder.
        Assert.Equal(_bucket.BaseUrl + "bundles_Dev/Android/", Plax_BundleLoader.GetCurrentBundleServerUrl());
        Assert.Equal(_bucket.BaseUrl + "bundles_Dev/Shared/", Plax_BundleLoader.GetConfigServerUrl());
        Assert.True(loader.DownloadOptraneDatasetAndJsonComplete);
    }

    /// <summary>
    /// Checks only how addresses are built, so no loader is started and the server is not
    /// contacted. The base address is given without a final slash, and exactly one must appear
    /// between it and the build folder.
    /// </summary>
    [Fact]
    public void Release_builds_use_the_release_folders_and_a_base_address_gets_its_final_slash()
    {
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, "https://bucket.example.com/content");
        Assert.Equal("https://bucket.example.com/content/bundles_v2/Android/", Plax_BundleLoader.GetCurrentBundleServerUrl());
        Assert.Equal("https://bucket.example.com/content/bundles_v2/Shared/", Plax_BundleLoader.GetConfigServerUrl());
        Assert.Equal("plax_data", Plax_BundleLoader.ImageTargetsJsonFile);
    }

    /// <summary>
    /// Version 4 is served as bait: a loader that ignored the local assets flag would request it
    /// and show up in the checks below.
    /// </summary>
    [Fact]
    public void With_local_assets_nothing_is_requested_and_the_download_completes_at_once()
    {
        ServeDescription(4);
        var loader = StartLoader(l => l.debug_useLocalAssets = true);
        // A single frame has to be enough, since no reply is being waited for. The later frames
        // only confirm that no request follows.
        Runtime.Step(1f / 30f);

        Assert.True(loader.DownloadOptraneDatasetAndJsonComplete);
        Runtime.StepFrames(5);
        Assert.Empty(_bucket.RequestedPaths);
        // RequestedPaths shows what reached the bucket, whereas this covers requests sent from the
        // client to any address.
        Assert.Empty(Runtime.Web.Sent);
        Assert.Equal("", loader.OptraneDatasetPath);
        Assert.Contains("Downloading file: plax_data at AssetBundles/Shared/", Logs.Messages);
        // The version line is logged when a description is read, so its absence shows that none
        // was.
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("DATASET VERSION", StringComparison.Ordinal));
        Assert.Equal(1, _settingsDownloaded);
    }

    // The served file: a raw text, or a JSON text that the test encrypts; and a part of the error text.
    public static TheoryData<string, bool, string> UnreadableDescriptions => new()
    {
        { "not base64 at all", false, "The cipherText input parameter is not base64 encoded" },
        { "QUJDRA==", false, "" },
        { "{\"dataset_version\": 4", true, "Invalid JSON text" },
        { "{\"dataset_version\": 3.5}", true, "" },
        { "{\"dataset_version\": \"four\"}", true, "" },
        { "{\"teams\": {}}", true, "" },
        { "{\"dataset_version\": 4, \"a\": [{\"is_hidden\": \"maybe\"}]}", true, "" },
    };

    /// <summary>
    /// The description arrives intact over HTTP but fails later, at decoding, decryption, parsing
    /// or reading a value, and must then be treated like a failed connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableDescriptions))]
    public void A_description_that_cannot_be_read_ends_the_download_with_a_connection_error(string served, bool encrypt, string detail)
    {
        PlayerData.DataSetVersion = 3;
        StoreDescription("{\"dataset_version\":3}");
        var good = Stored("plax_data");
        // Puts valid dataset files in place first; the next line then overwrites just the
        // description. If the loader went on regardless, it would find those files and the request
        // list would reveal it.
        ServeDescription(4);
        Serve(Description, Encoding.ASCII.GetBytes(encrypt ? ContentPacker.EncryptDescription(served) : served));
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(new[] { Description }, _bucket.RequestedPaths);
        Assert.Equal(1, _connectionErrors);
        Assert.False(loader.DownloadOptraneDatasetAndJsonComplete);
        // Progress is 1 and not 0, because the description was downloaded and counted before
        // reading it failed.
        Assert.Equal(1, loader.CurrentSettingsFileDownloading);
        Assert.Equal(3, PlayerData.DataSetVersion);
        var error = Assert.Single(Logs.Errors, e => e.StartsWith("Error reading plax_data - Error: ", StringComparison.Ordinal));
        Assert.Contains(detail, error);
        // The loader must report the failure itself; an exception that escaped into the log would
        // be caught here.
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("exception", StringComparison.OrdinalIgnoreCase));
        // The good stored copy is left as it was.
        Assert.Equal(good, Stored("plax_data"));
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
    }

    /// <summary>
    /// Runs two starts over the same data folder: the first receives a damaged description, the
    /// second a good one.
    /// </summary>
    [Fact]
    public void A_damaged_description_keeps_the_stored_copy_and_the_next_start_with_a_good_server_reads_the_new_one()
    {
        PlayerData.DataSetVersion = 1;
        StoreDataset();
        // Lacks the teams member that ServeDescription adds, so the stored and served texts differ
        // although both carry version 1. Without that difference the last comparison could not
        // show that the copy was replaced.
        StoreDescription("{\"dataset_version\":1}");
        var good = Stored("plax_data");
        var served = ServeDescription(1);
        _bucket.SetFault(Description, new BucketFault.Flip(8));
        var first = StartLoader();
        RunDownload(first);

        Assert.Equal(1, _connectionErrors);
        Assert.False(first.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(good, Stored("plax_data"));

        _bucket.ClearFaults();
        // Without this reset RunDownload would stop at once on the first run's error.
        _connectionErrors = 0;
        // Stands for restarting the app: the runtime is new, but the stored files remain.
        CreateRuntime(debugBuild: false);
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.BaseUrl);
        var next = StartLoader();
        RunDownload(next);
        Assert.True(next.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(served, Stored("plax_data"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_downloaded_description_is_decrypted_and_parsed_once_and_its_tree_is_the_content()
    {
        ServeDescription(0);
        var loader = StartLoader();
        RunDownload(loader);

        Assert.True(loader.DownloadOptraneDatasetAndJsonComplete);
        // The tree comes from the download itself, not from reading the stored file back.
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("Reading Json from path: ", StringComparison.Ordinal));
        // With the stored file gone, the version and the tree below can come only from what the
        // download left in memory.
        File.Delete(PersistentFile("plax_data"));
        Assert.Equal(0, DynamicDataSetLoader.Instance!.GetDataSetVersion());
        Assert.True(DynamicDataSetLoader.Instance.DecryptedJson["teams"].IsObject);
    }

    /// <summary>
    /// Holds back one file at a time. Progress again equals the number of files that arrived before
    /// it, for example 1 when the data file never comes.
    /// </summary>
    [Theory]
    [InlineData(Description, 0)]
    [InlineData(DataFile, 1)]
    [InlineData(XmlFile, 2)]
    public void A_file_the_bucket_never_sends_ends_the_download_after_the_content_time_out(string path, int progress)
    {
        // Short, yet long enough for the files before it to arrive on a busy machine.
        Runtime.Settings.Set(Engine.Web.WebClient.ContentTimeoutSetting, "1");
        PlayerData.DataSetVersion = 3;
        ServeDescription(4);
        // Two different faults are used so that the time-out is checked for more than one way of
        // not delivering; both must end in the same error text.
        _bucket.SetFault(path, path == DataFile ? new BucketFault.Stall(2) : new BucketFault.Hold());
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(1, _connectionErrors);
        Assert.False(loader.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(progress, loader.CurrentSettingsFileDownloading);
        Assert.Equal(3, PlayerData.DataSetVersion);
        // Compares the whole error list, so the time-out must be reported once and with no other
        // error beside it.
        Assert.Equal(["Error downloading " + Path.GetFileName(path) + " - Error: Request timeout"], Logs.Errors);
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
    }

    [Fact]
    public void A_description_is_read_with_the_content_settings_and_no_secret_is_logged()
    {
        ServeDescription(1);
        RunDownload(StartLoader());
        var secrets = new[] { PlaxUtils.PassPhraseSetting, PlaxUtils.SaltSetting }.Select(s => Runtime.Settings.Get(s)).ToArray();
        // An empty text is contained in every string, so the search of the log below has meaning
        // only if both settings have a value.
        Assert.All(secrets, s => Assert.NotEmpty(s));
        Assert.DoesNotContain(Logs.Entries, e => secrets.Any(s => e.Text.Contains(s, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The versions match at 3, so the missing file is the only reason to download. Losing one file
    /// brings back both, keeping the pair consistent.
    /// </summary>
    [Theory]
    [InlineData("tests_velkora.dat")]
    [InlineData("tests_velkora.xml")]
    public void A_dataset_file_missing_on_disk_is_downloaded_again_for_the_stored_version(string missing)
    {
        PlayerData.DataSetVersion = 3;
        ServeDescription(3);
        StoreDataset();
        File.Delete(PersistentFile(missing));
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(new[] { Description, DataFile, XmlFile }, _bucket.RequestedPaths);
        // Holds in both rows: when only the data file was deleted, the stored XML file is replaced
        // as well.
        Assert.Equal(ServedXml, File.ReadAllBytes(PersistentFile("tests_velkora.xml")));
        Assert.Equal(3, PlayerData.DataSetVersion);
        Assert.True(loader.DownloadOptraneDatasetAndJsonComplete);
    }

    /// <summary>
    /// Missing dataset files normally trigger a download, but version 0 does not, even with nothing
    /// on disk.
    /// </summary>
    [Fact]
    public void Without_a_stored_dataset_a_version_of_0_downloads_no_dataset()
    {
        ServeDescription(0);
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(new[] { Description }, _bucket.RequestedPaths);
        Assert.Contains("Not downloading dataset.", Logs.Messages);
        Assert.False(File.Exists(PersistentFile("tests_velkora.xml")));
        Assert.True(loader.DownloadOptraneDatasetAndJsonComplete);
    }

    [Fact]
    public void A_scene_without_the_content_owner_ends_the_download_with_a_connection_error()
    {
        ServeDescription(4);
        // The loader is added to a bare object and not through ContentServices, so no
        // DynamicDataSetLoader exists to take the description it downloads.
        var loader = new SceneObject("loader").AddComponent<Plax_BundleLoader>();
        RunDownload(loader);

        Assert.Equal(1, _connectionErrors);
        Assert.False(loader.DownloadOptraneDatasetAndJsonComplete);
        Assert.Contains("Error reading plax_data - Error: no DynamicDataSetLoader in the running scenes", Logs.Errors);
    }

    [Fact]
    public void A_tree_read_before_the_download_stays_in_use()
    {
        StoreDescription("{\"dataset_version\":1,\"stale\":true}");
        PlayerData.DataSetVersion = 1;
        StoreDataset();
        ServeDescription(2);
        var services = ContentServices.Create();
        // Reading the tree here, before a frame runs, loads the stored version 1 description and
        // fixes it as the content for this run.
        var json = services.GetComponent<DynamicDataSetLoader>()!.DecryptedJson;
        var loader = services.GetComponent<Plax_BundleLoader>()!;
        RunDownload(loader);

        Assert.Same(json, DynamicDataSetLoader.Instance!.DecryptedJson);
        // Version 2 was served, but the version is taken from the tree already in use. That is 1,
        // equal to the stored version, so no dataset is requested and the version does not move.
        Assert.Equal(new[] { Description }, _bucket.RequestedPaths);
        Assert.Equal(1, PlayerData.DataSetVersion);
    }

    /// <summary>
    /// Waits for completion directly and not through RunDownload, whose extra frames would blur the
    /// moment from which the delay is measured.
    /// </summary>
    [Fact]
    public void In_the_editor_the_settings_event_comes_a_second_later_through_the_system_manager()
    {
        CreateRuntime(debugBuild: false, editor: true);
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.BaseUrl);
        ServeDescription(0, "bundles_Dev");
        // The delayed event goes through this component, so it has to be in the scene before the
        // loader runs.
        new SceneObject("SystemManager").AddComponent<SystemManager>();
        var loader = StartLoader();
        Runtime.Until(() => loader.DownloadOptraneDatasetAndJsonComplete, "the content did not arrive", maxFrames: int.MaxValue);
        Assert.Equal(0, _settingsDownloaded);

        var completedAt = Runtime.Time.TimeSinceStart;
        Runtime.Until(() => _settingsDownloaded > 0, "the settings did not download", maxFrames: int.MaxValue);
        // Measured in runtime time, with room on both sides of one second because time advances in
        // whole frames.
        Assert.InRange(Runtime.Time.TimeSinceStart - completedAt, 0.95, 1.1);
    }

    [Fact]
    public void Instance_searches_again_once_the_cached_component_is_gone()
    {
        var first = StartLoader(l => l.debug_useLocalAssets = true);
        // This access fills the cache, which the rest of the test needs to have gone stale.
        Assert.Same(first, Plax_BundleLoader.Instance);
        Runtime.Destroy(first.SceneObject);
        // One frame lets the destruction take effect before the second loader is created.
        Runtime.Step(1f / 30f);
        var second = StartLoader(l => l.debug_useLocalAssets = true);
        Assert.Same(second, Plax_BundleLoader.Instance);
    }

    /// <summary>
    /// Downloads three bundles for one team, the middle one absent from the bucket, then repeats
    /// the run to show what the cache saves.
    /// </summary>
    [Fact]
    public void The_pre_cache_loads_the_selected_teams_figure_bundles_into_the_cache_and_unloads_them()
    {
        foreach (var name in new[] { "figure_a", "figure_b" })
            Serve("bundles_v2/Android/" + name, new BundleWriter(name).AddObject(name, "{\"name\": \"" + name + "\"}").ToBytes());
        var loader = StartLoader(l => l.debug_useLocalAssets = true);
        // Sets the content tree by hand in place of a downloaded description. The unserved
        // figure_missing sits between two good entries to show that a 404 does not stop the run,
        // and the second team's bundle must not be requested at all.
        DynamicDataSetLoader.Instance!.DecryptedJson = JNode.Parse("""
            {"teams": {"velkora": {"image_target": [
                {"name": "A", "bundle_name": "figure_a", "bundle_version": 1},
                {"name": "Missing", "bundle_name": "figure_missing", "bundle_version": 1},
                {"name": "B", "bundle_name": "figure_b", "bundle_version": 2}
            ]}, "ostrevane": {"image_target": [{"bundle_name": "figure_other", "bundle_version": 1}]}}}
            """);
        PlayerData.SelectedTeam = "velkora";
        // Lets the loader's own start finish with local assets, so that only the run started below
        // reaches the bucket.
        Runtime.Step(1f / 30f);

        var run = loader.StartRoutine(loader.DownloadBundles());
        Runtime.Until(() => run.IsDone, "the download run did not end", maxFrames: int.MaxValue);
        var android = _bucket.BaseUrl + "bundles_v2/Android/";
        Assert.Equal(new[] { "bundles_v2/Android/figure_a", "bundles_v2/Android/figure_missing", "bundles_v2/Android/figure_b" },
            _bucket.RequestedPaths);
        // The failed bundle counts towards progress too, so the run still ends at 3 of 3.
        Assert.Equal((3, 3), (loader.TotalBundlesToDownload, loader.CurrentBundleDownloading));
        Assert.Contains("Downloading from: " + android + "figure_b - BundleVersion: 2", Logs.Messages);
        Assert.Contains("Bundle: 'figure_a' downloaded sucessfully!", Logs.Messages);
        Assert.Single(Logs.Errors, e => e.Contains("404", StringComparison.Ordinal));
        var cache = Runtime.Service<BundleCache>();
        // Cached bundles are found by full address and version together, so the version from the
        // tree has to reach the cache.
        Assert.True(cache.IsVersionCached(android + "figure_a", 1));
        Assert.True(cache.IsVersionCached(android + "figure_b", 2));
        // The bundles stay cached on disk or in storage terms only; none may remain loaded after
        // the run.
        Assert.Empty(cache.LoadedBundles);

        _bucket.ClearLog();
        run = loader.StartRoutine(loader.DownloadBundles());
        Runtime.Until(() => run.IsDone, "the download run did not end", maxFrames: int.MaxValue);
        // The two cached bundles cause no request the second time, while the missing one is tried
        // again because a failure leaves nothing in the cache.
        Assert.Equal(new[] { "bundles_v2/Android/figure_missing" }, _bucket.RequestedPaths);
    }

    /// <summary>
    /// Checks what the loader keeps from the general bundle loader: nothing happens at the start,
    /// but the manifest is still looked for on later frames.
    /// </summary>
    [Fact]
    public void The_bundle_loaders_start_hook_is_replaced_while_its_per_frame_check_still_runs()
    {
        var downloadErrors = 0;
        var downloadsEnded = 0;
        BundleLoader.EventDownloadError += () => downloadErrors++;
        BundleLoader.EventDownloadEnded += () => downloadsEnded++;
        var loader = StartLoader(l => l.debug_useLocalAssets = true);
        Runtime.StepFrames(3);
        // No manifest exists yet, so three frames must pass without an error and without the
        // manager counting as initialised.
        Assert.Equal(0, downloadErrors);
        Assert.False(loader.ManagerInitialized);

        // Supplying the manifest after the start means only a check repeated on each frame can
        // notice it.
        Runtime.Service<BundleManifestService>().SetManifest(new BundleManifest([("figure_a", Hash128.Parse("0123456789abcdef0123456789abcdef"))]));
        Runtime.StepFrames(2);
        Assert.True(loader.ManagerInitialized);
        Assert.Equal("figure_a", Runtime.Preferences.GetString(BundleLoader.DownloadedBundlesKey));

        // Setting the property to true is itself what raises the ended event, so the count is 1
        // straight away, with no frame stepped.
        loader.AssetBundlesFullyUpdated = true;
        Assert.Equal(1, downloadsEnded);
        Assert.True(loader.AssetBundlesFullyUpdated);
    }
}
