/*
 * Drives the start-up download into its limits and checks what is left on disk. A test stores a
 * good earlier start, lets the bucket serve something oversized, slow or misshapen, runs the
 * loader and expects one error line, with the old version kept. The files come in a fixed order,
 * description, data file, XML, and the version is stored only once all have arrived, so a failed
 * start is tried again. NextStart then shows that a later start on the same folder recovers. The
 * last test covers bundle versions in the pre-cache instead.
 */
using System.Text;
using Plax.Content;
using Plax.DevServer.Bucket;
using Plax.Engine.Content;
using Plax.Engine.ImageTargets;
using Plax.Engine.Json;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Tests.Services.Content;

// The start-up download against a bucket that sends too much, drips, or serves a description of the wrong shape.
public partial class Plax_BundleLoaderTests
{
    // The stored description and version as a good earlier start left them.
    private string StoreGoodStart(int version = 3)
    {
        // The version and the description agree, as after a completed start; serving a description
        // with a higher version is what makes the loader fetch the dataset files.
        PlayerData.DataSetVersion = version;
        StoreDataset();
        StoreDescription("{\"dataset_version\":" + version + ",\"teams\":{}}");
        // Returns the stored text so that a test can later show that it was not replaced.
        return Stored("plax_data");
    }

    // The end of a start-up download that failed: the connection error, the stored copy and version kept, no temporary file.
    private void AssertFailedKeeping(Plax_BundleLoader loader, string good, int version = 3)
    {
        // The version is the sign of a complete dataset: had it moved on after a failure, the next
        // start would take the old files for the new ones.
        Assert.Equal(1, _connectionErrors);
        Assert.False(loader.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(good, Stored("plax_data"));
        Assert.Equal(version, PlayerData.DataSetVersion);
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
    }

    // A later start on the same data folder, with the bucket answering well.
    private Plax_BundleLoader NextStart()
    {
        _bucket.ClearFaults();
        _bucket.ClearLog();
        _connectionErrors = 0;
        // The new runtime drops the settings a test has made, limits included, so the next start
        // runs with the defaults and needs the bucket address again. Files served earlier are
        // still served, as only faults and the request log were cleared.
        CreateRuntime(debugBuild: false);
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.BaseUrl);
        var loader = StartLoader();
        RunDownload(loader);
        return loader;
    }

    /// <summary>
    /// A null limit means the default of 16 MiB, 16,777,216 bytes, and the body served for it is
    /// four bytes longer. For the limit of 20 a real description is enough, as its JSON alone has
    /// 32 characters. The unsized row expects the same error line, so the limit may not rest on an
    /// announced length alone.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("20", false)]
    [InlineData("20", true)]
    public void A_description_larger_than_its_limit_is_a_download_error_and_the_stored_copy_stays(string? limit, bool unsized)
    {
        var good = StoreGoodStart();
        if (limit is not null) Runtime.Settings.Set(Plax_BundleLoader.MaxDescriptionBytesSetting, limit);
        var expected = limit ?? "16777216";
        // The default refuses by the announced length, before a byte of the body is read.
        Serve(Description, Encoding.ASCII.GetBytes(limit is null ? new string('A', 16 * 1024 * 1024 + 4) : ContentPacker.EncryptDescription("{\"dataset_version\":4,\"teams\":{}}")));
        if (unsized) _bucket.SetFault(Description, new BucketFault.Unsized());
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(["Error downloading plax_data - Error: reply larger than " + expected + " bytes"], Logs.Errors);
        // A refused description ends the run: no dataset file is asked for.
        Assert.Equal(new[] { Description }, _bucket.RequestedPaths);
        AssertFailedKeeping(loader, good);

        var served = ServeDescription(3);
        var next = NextStart();
        Assert.True(next.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(served, Stored("plax_data"));
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(DataFile, false, 1)]
    [InlineData(XmlFile, false, 2)]
    [InlineData(DataFile, true, 1)]
    public void A_dataset_file_larger_than_its_limit_is_a_download_error_and_the_version_stays(string path, bool unsized, int progress)
    {
        var good = StoreGoodStart();
        Runtime.Settings.Set(DataSetFile.MaxFileBytesSetting, "10");
        ServeDescription(4);
        // These are 19 bytes against a limit of 10. The description is not held to this limit, so
        // it still arrives and is stored.
        Serve(path, Encoding.ASCII.GetBytes("more than ten bytes"));
        if (unsized) _bucket.SetFault(path, new BucketFault.Unsized());
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(["Error downloading " + Path.GetFileName(path) + " - Error: reply larger than 10 bytes"], Logs.Errors);
        Assert.Equal(progress, loader.CurrentSettingsFileDownloading);
        // The description arrived whole and is stored; the refused file is not, and the version stays.
        Assert.NotEqual(good, Stored("plax_data"));
        // The new description is rightly in place, so the current text is passed as the expected
        // one; what this call really checks is the error count, the flag, the version and the
        // temporary files.
        AssertFailedKeeping(loader, Stored("plax_data"));
        Assert.Equal("<stored />", Stored("tests_velkora.xml"));
        // When the XML is refused, the data file before it has already been accepted, so the old
        // data is expected only if the data file was the one refused.
        if (path == DataFile) Assert.Equal("stored data", Stored("tests_velkora.dat"));

        // With the default limit the next start fetches the dataset and stores its version.
        var next = NextStart();
        Assert.True(next.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(4, PlayerData.DataSetVersion);
        Assert.Equal("more than ten bytes", Stored(Path.GetFileName(path)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dataset_description_larger_than_its_own_limit_is_a_download_error_at_each_start_and_never_stored(bool unsized)
    {
        StoreGoodStart();
        // The XML is held to two limits, this one and the general file limit, and the smaller
        // decides: the test above has it refused at 10 bytes, this one at the description's
        // default.
        var limit = DataSetFile.MaxDescriptionBytesSetting.Fallback;
        ServeDescription(4);
        // Within the data file's limit, one byte past the description's.
        var huge = Encoding.UTF8.GetBytes("<ImageTargetDataset name=\"tests_velkora\"><!--" + new string('-', (int)limit) + "--></ImageTargetDataset>")[..(int)(limit + 1)];
        // The cut at limit + 1 removes the closing tags as well, which does not matter because the
        // file is refused by its size and never read as XML.
        Serve(XmlFile, huge);
        if (unsized) _bucket.SetFault(XmlFile, new BucketFault.Unsized());
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(["Error downloading tests_velkora.xml - Error: reply larger than " + limit + " bytes"], Logs.Errors);
        Assert.Equal(2, loader.CurrentSettingsFileDownloading);
        AssertFailedKeeping(loader, Stored("plax_data"));
        Assert.Equal("<stored />", Stored("tests_velkora.xml"));
        // Searches the subfolders too, so that an oversized file left under another name would
        // also be found.
        Assert.DoesNotContain(Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories), f => new FileInfo(f).Length > limit);

        // Each start asks again and is refused again, the version unchanged, until the bucket serves one within the limit.
        var again = NextStart();
        // The XML is asked for again because the stored version is still 3 while the description
        // says 4.
        Assert.Contains(XmlFile, _bucket.RequestedPaths);
        Assert.Equal(1, _connectionErrors);
        Assert.False(again.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(3, PlayerData.DataSetVersion);
        Assert.Equal("<stored />", Stored("tests_velkora.xml"));

        // Only the served XML changes; the loader needs no other repair to finish the update to
        // version 4.
        Serve(XmlFile, ServedXml);
        var mended = NextStart();
        Assert.True(mended.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(4, PlayerData.DataSetVersion);
        Assert.Equal(ServedXml, File.ReadAllBytes(PersistentFile("tests_velkora.xml")));
    }

    [Theory]
    [InlineData(Description, 0)]
    [InlineData(DataFile, 1)]
    [InlineData(XmlFile, 2)]
    public void A_file_that_drips_ends_with_a_time_out_once_its_whole_download_takes_too_long(string path, int progress)
    {
        // Never idle for the 30 s time-out, yet never done within the whole-download limit.
        Runtime.Settings.Set(Plax_BundleLoader.MaxDownloadSecondsSetting, "1");
        var good = StoreGoodStart();
        ServeDescription(4);
        // Three intervals of 400 ms make 1.2 s, past the limit of 1 s, while each single one stays
        // far below the idle time-out.
        _bucket.SetFault(path, new BucketFault.Drip(TimeSpan.FromMilliseconds(400)));
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(["Error downloading " + Path.GetFileName(path) + " - Error: Request timeout"], Logs.Errors);
        Assert.Equal(progress, loader.CurrentSettingsFileDownloading);
        // If the description itself dripped, the old one must still be there; if a dataset file
        // did, the new description was already stored.
        AssertFailedKeeping(loader, path == Description ? good : Stored("plax_data"));

        var next = NextStart();
        Assert.True(next.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(4, PlayerData.DataSetVersion);
    }

    // A description of an object root holding one array of the given count of values (the root and the array are two more).
    private static string DescriptionOfValues(int values) =>
        "{\"dataset_version\":4,\"teams\":{},\"crowd\":[" + string.Join(",", Enumerable.Repeat("0", values)) + "]}";

    /// <summary>
    /// The second argument is the limit expected in the message, with null standing for the
    /// default. About a million single-digit elements make some 2 MB of JSON, under 3 MB in Base64,
    /// so the byte limit of 16 MiB does not step in first.
    /// </summary>
    [Theory]
    [InlineData(null, 1_000_000)]
    [InlineData("10", 10)]
    public void A_description_of_more_values_than_its_limit_does_not_parse_and_the_stored_copy_stays(string? limit, int values)
    {
        var good = StoreGoodStart();
        if (limit is not null) Runtime.Settings.Set(Plax_BundleLoader.MaxDescriptionValuesSetting, limit);
        // The root, "dataset_version", "teams" and the array make four values besides its elements: one too many.
        Serve(Description, Encoding.ASCII.GetBytes(ContentPacker.EncryptDescription(DescriptionOfValues(values - 3))));
        var loader = StartLoader();
        RunDownload(loader);

        // A file that arrived but cannot be used is reported as an error in reading, not in
        // downloading.
        Assert.Equal(["Error reading plax_data - Error: the JSON text holds more than " + values + " values"], Logs.Errors);
        Assert.Equal(new[] { Description }, _bucket.RequestedPaths);
        AssertFailedKeeping(loader, good);

        // Within the limit it reads; the next start stores it and fetches the dataset of its version.
        Serve(Description, Encoding.ASCII.GetBytes(ContentPacker.EncryptDescription(DescriptionOfValues(values - 4))));
        Serve(DataFile, ServedData);
        Serve(XmlFile, ServedXml);
        // For the limit of 10, the refused text had 7 elements and 4 other values, 11 in all; this
        // one has 6 and 4, exactly 10. The next start is back on the default limit, so it is the
        // null row that meets its limit exactly: 999,996 + 4 = 1,000,000.
        var next = NextStart();
        Assert.True(next.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(4, PlayerData.DataSetVersion);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_stored_description_of_more_values_than_its_limit_is_a_content_error()
    {
        StoreGoodStart();
        StoreDescription(DescriptionOfValues(20));
        StartLoader();
        // Set after the loader has started and still effective, because the description is parsed,
        // and the limit applied, when DecryptedJson is read. The 20 elements and 4 other values
        // exceed 10.
        Runtime.Settings.Set(Plax_BundleLoader.MaxDescriptionValuesSetting, "10");

        var e = Assert.Throws<FormatException>(() => DynamicDataSetLoader.Instance!.DecryptedJson);
        Assert.Equal("the JSON text holds more than 10 values", e.Message);
        Assert.True(DynamicDataSetLoader.IsContentError(e));
    }

    /// <summary>
    /// Pairs a JSON text with the problem named in the log. The version must fit an int: 2147483648
    /// is one more than the largest. A version in quotes fails here only because "four" is not
    /// digits. "minigame" may be missing, but if present it must be an object, like "teams".
    /// </summary>
    public static TheoryData<string, string> MisshapenDescriptions => new()
    {
        { "[{\"dataset_version\": 4}]", "the content JSON is an array, not an object" },
        { "\"text\"", "the content JSON is a text, not an object" },
        { "{\"teams\": {}}", "\"dataset_version\" is missing" },
        { "{\"dataset_version\": 2147483648, \"teams\": {}}", "\"dataset_version\" is 2147483648, not a whole 32-bit number" },
        { "{\"dataset_version\": 4.5, \"teams\": {}}", "\"dataset_version\" is 4.5, not a whole 32-bit number" },
        { "{\"dataset_version\": true, \"teams\": {}}", "\"dataset_version\" is true, not a whole 32-bit number" },
        { "{\"dataset_version\": \"four\", \"teams\": {}}", "\"dataset_version\" is \"four\", not a whole 32-bit number" },
        { "{\"dataset_version\": 4}", "\"teams\" is missing" },
        { "{\"dataset_version\": 4, \"teams\": [{\"velkora\": {}}]}", "\"teams\" is an array, not an object" },
        { "{\"dataset_version\": 4, \"teams\": null}", "\"teams\" is null, not an object" },
        { "{\"dataset_version\": 4, \"teams\": {}, \"minigame\": [{\"id\": 1}]}", "\"minigame\" is an array, not an object" },
    };

    [Theory]
    [MemberData(nameof(MisshapenDescriptions))]
    public void A_description_of_the_wrong_shape_is_not_stored_and_its_line_names_the_member(string json, string problem)
    {
        var good = StoreGoodStart();
        Serve(Description, Encoding.ASCII.GetBytes(ContentPacker.EncryptDescription(json)));
        var loader = StartLoader();
        RunDownload(loader);

        Assert.Equal(["Error reading plax_data - Error: " + problem], Logs.Errors);
        // The shape is checked before anything else is fetched, so the dataset files are not
        // requested on the word of a bad description.
        Assert.Equal(new[] { Description }, _bucket.RequestedPaths);
        AssertFailedKeeping(loader, good);

        // The stored copy still reads at the next start, when the bucket is unreachable for the description.
        Assert.Equal(3, DynamicDataSetLoader.DataSetVersionOf(PlaxUtils.DecryptJson(Encoding.ASCII.GetBytes(Stored("plax_data")))));
    }

    [Fact]
    public void A_version_in_digits_and_a_hidden_teams_object_are_valid_content()
    {
        StoreGoodStart();
        var served = ContentPacker.EncryptDescription("{\"dataset_version\": \"4\", \"teams\": {\"is_hidden\": true, \"velkora\": {}}, \"minigame\": {}}");
        Serve(Description, Encoding.ASCII.GetBytes(served));
        Serve(DataFile, ServedData);
        Serve(XmlFile, ServedXml);
        var loader = StartLoader();
        RunDownload(loader);

        Assert.True(loader.DownloadOptraneDatasetAndJsonComplete);
        Assert.Equal(4, PlayerData.DataSetVersion);
        Assert.Equal(served, Stored("plax_data"));
        // Reading prunes hidden objects, so "teams" is absent from the tree. The shape check
        // accepted the same description, so it must look at the tree before pruning, or it would
        // report "teams" as missing. The stored text keeps the hidden part.
        Assert.True(DynamicDataSetLoader.Instance!.DecryptedJson["teams"].IsAbsent);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_pre_cache_begins_no_download_for_a_version_that_is_not_a_whole_32_bit_number()
    {
        // Only these two bundles are served; a request for any of the others would show up in the
        // bucket's log of paths.
        foreach (var name in new[] { "figure_a", "figure_b" })
            Serve("bundles_v2/Android/" + name, new BundleWriter(name).AddObject(name, "{\"name\": \"" + name + "\"}").ToBytes());
        var loader = StartLoader(l => l.debug_useLocalAssets = true);
        // Assigning the tree directly bypasses the stored description. The first four versions are
        // too large, fractional or not a number; "figure_a" has none and counts as version 0, and
        // "figure_b" gives its 3 in digits within quotes.
        DynamicDataSetLoader.Instance!.DecryptedJson = JNode.Parse("""
            {"teams": {"velkora": {"image_target": [
                {"bundle_name": "figure_huge", "bundle_version": 99999999999999999999},
                {"bundle_name": "figure_over", "bundle_version": 2147483648},
                {"bundle_name": "figure_half", "bundle_version": 1.5},
                {"bundle_name": "figure_true", "bundle_version": true},
                {"bundle_name": "figure_a"},
                {"bundle_name": "figure_b", "bundle_version": "3"}
            ]}}}
            """);
        PlayerData.SelectedTeam = "velkora";
        Runtime.Step(1f / 30f);

        var run = loader.StartRoutine(loader.DownloadBundles());
        Runtime.Until(() => run.IsDone, "the download run did not end", maxFrames: int.MaxValue);
        var android = _bucket.BaseUrl + "bundles_v2/Android/";
        // A bad entry is skipped with its error line and does not end the run, as the two good
        // bundles come last in the list and are still fetched.
        Assert.Equal(new[] { "bundles_v2/Android/figure_a", "bundles_v2/Android/figure_b" }, _bucket.RequestedPaths);
        Assert.Equal(new[]
        {
            "_currentDownload == null * goName:ContentServices * link: " + android + "figure_huge * bundleVersion: 99999999999999999999",
            "_currentDownload == null * goName:ContentServices * link: " + android + "figure_over * bundleVersion: 2147483648",
            "_currentDownload == null * goName:ContentServices * link: " + android + "figure_half * bundleVersion: 1.5",
            "_currentDownload == null * goName:ContentServices * link: " + android + "figure_true * bundleVersion: true",
        }, Logs.Errors);
        var cache = Runtime.Service<BundleCache>();
        // The cache is asked by full address and version together, which shows the number each
        // bundle was stored under.
        Assert.True(cache.IsVersionCached(android + "figure_a", 0));
        Assert.True(cache.IsVersionCached(android + "figure_b", 3));
    }
}
