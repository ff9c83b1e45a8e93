/*
 * Runs the bundle cache through a wrong archive, a stalled body, a damaged index, a failed repair
 * and leftover files. A test publishes a bundle to the local bucket, sets a fault or damages files
 * in the cache folder, then loads through Load, which steps frames until the download ends.
 * Assertions read the download, the runtime's logs and the folder itself. Where recovery in a
 * later run matters, NextRun ends the first runtime and opens another on the same data folder.
 */
using Plax.DevServer.Bucket;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Engine.Tests.Content;

/// <summary>The cache against a bucket that serves the wrong bundle, stalls, or left damage behind; and another run's files.</summary>
public sealed class BundleCacheFaultTests : BucketTest
{
    /// <summary>
    /// Built from the runtime's folders rather than by asking the cache, because first obtaining
    /// the cache service starts the sweep that one test has to prepare files for.
    /// </summary>
    private static string FolderOf(Runtime runtime) => Path.Combine(runtime.Folders.PersistentDataPath, BundleCache.FolderName);

    /// <summary>
    /// Steps the runtime's frames until the download is done, failing the test after NetworkFrames.
    /// The address must end in a bundle name, since the cache returns null for one that doesn't.
    /// </summary>
    private static BundleDownload Load(Runtime runtime, string url, int version)
    {
        var download = runtime.Service<BundleCache>().LoadFromCacheOrDownload(url, version)!;
        runtime.Until(() => download.IsDone, "the download did not end", maxFrames: NetworkFrames);
        return download;
    }

    private static string NoteOf(BundleDownload download) => ((TextAsset)download.Bundle!.LoadAsset("Note")!).Text;

    // A second run on the same data folder.
    private Runtime NextRun()
    {
        var data = Test.Folder;
        Runtime.Dispose();
        return new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = data });
    }

    [Fact]
    public void Another_bundles_archive_under_this_name_is_a_download_error_and_the_next_run_gets_the_right_one()
    {
        var url = Publish("b/kit_home", ContentFixtures.NoteBundle("kit_home", "home"));
        Publish("b/kit_away", ContentFixtures.NoteBundle("kit_away", "away"));
        // The request for kit_home is answered with a readable archive, so only the comparison of
        // names can reject it.
        Bucket.SetFault("b/kit_home", new BucketFault.Substitute("b/kit_away"));

        var wrong = Load(Runtime, url, 1);
        Assert.Equal("Bundle 'kit_home' is another bundle: its archive is named 'kit_away'", wrong.Error);
        Assert.Null(wrong.Bundle);
        Assert.False(Runtime.Service<BundleCache>().IsVersionCached(url, 1));
        Assert.Empty(Directory.GetFiles(FolderOf(Runtime), "*.bundle"));
        Assert.Empty(Directory.GetFiles(FolderOf(Runtime), "*.tmp"));

        Bucket.ClearFaults();
        using var next = NextRun();
        var right = Load(next, url, 1);
        Assert.False(right.FromCache);
        Assert.Equal("home", NoteOf(right));
        Assert.True(next.Service<BundleCache>().IsVersionCached(url, 1));
        // The copy and the index, no temporary file left.
        Assert.Single(Directory.GetFiles(FolderOf(next), "*.bundle"));
        Assert.Equal(2, Directory.GetFiles(FolderOf(next)).Length);
    }

    [Fact]
    public void A_name_that_differs_only_in_letter_case_is_another_bundle()
    {
        var url = Publish("b/Figure", ContentFixtures.NoteBundle("figure", "x"));
        // The cache name Figure comes from the address and the archive says figure, so the
        // comparison is ordinal and a match ignoring case would wrongly pass.
        Assert.Equal("Bundle 'Figure' is another bundle: its archive is named 'figure'", Load(Runtime, url, 1).Error);
    }

    /// <summary>
    /// 0 selects Hold, where no body arrives; 300 selects Stall, where the body stops after 300
    /// bytes. Both must end in the same error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void A_bucket_that_stops_sending_ends_the_download_after_the_content_time_out(int bytesSent)
    {
        Runtime.Settings.Set(WebClient.ContentTimeoutSetting, "0.2");
        var url = Publish("b/stalled", ContentFixtures.NoteBundle("stalled", new string('x', 100_000)));
        Bucket.SetFault("b/stalled", bytesSent == 0 ? new BucketFault.Hold() : new BucketFault.Stall(bytesSent));

        var download = Load(Runtime, url, 1);
        Assert.Equal("Request timeout", download.Error);
        Assert.Null(download.Bundle);
        // The index may exist, but no partial download or copy may remain beside it.
        Assert.DoesNotContain(Directory.GetFiles(FolderOf(Runtime)), f => !f.EndsWith(".json", StringComparison.Ordinal));

        Bucket.ClearFaults();
        Bucket.Release("b/stalled");
        // The short limit has served its purpose; the second load of the same address gets a
        // longer one so that it can complete.
        Runtime.Settings.Set(WebClient.ContentTimeoutSetting, "30");
        Assert.Null(Load(Runtime, url, 1).Error);
    }

    [Fact]
    public void A_damaged_index_is_a_warning_and_its_bundles_are_downloaded_again()
    {
        var url = Publish("b/indexed", ContentFixtures.NoteBundle("indexed", "x"));
        Load(Runtime, url, 1).Bundle!.Unload(false);
        File.WriteAllText(Path.Combine(FolderOf(Runtime), "index.json"), "{\"truncated\": [");

        using var next = NextRun();
        // Drops the first run's request, so the single path asserted below is the new download.
        Bucket.ClearLog();
        var again = Load(next, url, 1);
        Assert.False(again.FromCache);
        Assert.Single(Bucket.RequestedPaths);
        Assert.Single(next.Logs.Warnings, w => w.StartsWith("Bundle cache index was damaged", StringComparison.Ordinal));
        Assert.Empty(next.Logs.Errors);
    }

    [Fact]
    public void A_repair_whose_download_fails_is_still_an_error()
    {
        var url = Publish("b/rotten", ContentFixtures.NoteBundle("rotten", "x"));
        // Unloaded first, because a second load in the same runtime fails while the bundle is
        // still loaded.
        Load(Runtime, url, 1).Bundle!.Unload(false);
        // Three bytes are no readable archive, so the load finds the copy damaged and turns to the
        // bucket, which answers 503. The damage stays a warning while the failed request becomes
        // the download's error.
        foreach (var file in Directory.GetFiles(FolderOf(Runtime), "*.bundle")) File.WriteAllBytes(file, [1, 2, 3]);
        Bucket.SetFault("b/rotten", new BucketFault.Status(503));

        var download = Load(Runtime, url, 1);
        Assert.Contains("503", download.Error);
        Assert.Single(Runtime.Logs.Warnings, w => w.StartsWith("Cached bundle rotten version 1 is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_stray_files_last_written_well_before_the_run_began_are_removed()
    {
        // The files must be in place before the cache service is first obtained below, as that is
        // when the sweep runs.
        var folder = FolderOf(Runtime);
        Directory.CreateDirectory(folder);
        var old = Path.Combine(folder, ".0123456789abcdef0123456789abcdef.bundle.00112233445566778899aabbccddeeff.tmp");
        var fresh = Path.Combine(folder, ".456789abcdef0123456789abcdef0123.bundle.ffeeddccbbaa99887766554433221100.tmp");
        var justCached = Path.Combine(folder, "89abcdef89abcdef89abcdef89abcdef.bundle");
        foreach (var file in new[] { old, fresh, justCached }) File.WriteAllText(file, "x");
        // Only this file is aged. The fresh one has the same form of name and justCached has no
        // index entry, so their recent write times are what keeps them.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - TimeSpan.FromDays(1));

        _ = Runtime.Service<BundleCache>();
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(justCached));
    }
}
