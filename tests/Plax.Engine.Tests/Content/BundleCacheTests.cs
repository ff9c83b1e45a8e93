/*
 * Covers the bundle cache's ordinary behaviour against a local bucket: hits and misses by name and
 * version, replacement, naming of copies, progress, failed downloads, repair, clearing and
 * disposal. Most tests publish a bundle, call Load, which steps frames until the download ends,
 * and then check the download, the cache folder and the bucket's request log. Two rules shape the
 * order of calls: a bundle must be unloaded before it is loaded again in the same runtime, and the
 * request log is cleared before the load whose requests are counted.
 */
using Plax.DevServer.Bucket;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Content;

public sealed class BundleCacheTests : BucketTest
{
    private BundleCache Cache => Runtime.Service<BundleCache>();

    /// <summary>
    /// Registers the assembly that declares ItemList before any test loads a rich bundle, so that
    /// its "Items" asset can be read back as that type.
    /// </summary>
    public override Task InitializeAsync()
    {
        Runtime.Service<ContentTypes>().AddAssembly(typeof(ItemList).Assembly);
        return base.InitializeAsync();
    }

    /// <summary>
    /// Fails the test if the download has not ended after NetworkFrames. The address must hold a
    /// bundle name, as the cache returns null otherwise.
    /// </summary>
    private BundleDownload Load(string url, int version)
    {
        var download = Cache.LoadFromCacheOrDownload(url, version)!;
        Runtime.Until(() => download.IsDone, "the download did not end", maxFrames: NetworkFrames);
        return download;
    }

    private static string NoteOf(BundleDownload download) => ((TextAsset)download.Bundle!.LoadAsset("Note")!).Text;

    /// <summary>
    /// Bare names of the stored copies; the index and temporary files don't match the pattern.
    /// </summary>
    private string[] CachedFiles() => Directory.GetFiles(Cache.Folder, "*.bundle").Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void A_downloaded_bundle_is_cached_and_the_second_load_makes_no_request()
    {
        var url = Publish("bundles/rich", ContentFixtures.RichBundle());
        Assert.False(Cache.IsVersionCached(url, 3));

        var first = Load(url, 3);
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.Equal("rich", first.Bundle!.Name);
        Assert.True(Cache.IsVersionCached(url, 3));
        // Without this the second load would fail, because the bundle would still be loaded.
        first.Bundle.Unload(false);

        Bucket.ClearLog();
        var second = Load(url, 3);
        Assert.Null(second.Error);
        Assert.True(second.FromCache);
        Assert.Empty(Bucket.RequestedPaths);
        Assert.IsType<ItemList>(second.Bundle!.LoadAsset("Items"));
    }

    [Fact]
    public void The_cache_outlives_the_runtime()
    {
        var url = Publish("bundles/note", ContentFixtures.NoteBundle("note", "kept"));
        Load(url, 1);
        var data = Test.Folder;
        // Ending the runtime also unloads the bundle, which the test has left loaded.
        Runtime.Dispose();
        using var next = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = data });
        Bucket.ClearLog();

        var download = next.Service<BundleCache>().LoadFromCacheOrDownload(url, 1)!;
        // Ten frames are enough, as nothing goes over the network.
        next.Until(() => download.IsDone, "the download did not end", maxFrames: 10);
        Assert.True(download.FromCache);
        Assert.Equal("kept", NoteOf(download));
        Assert.Empty(Bucket.RequestedPaths);
    }

    /// <summary>
    /// The rows cover a higher and a lower version than the cached one: both miss, so the cache
    /// makes no "at least this version" comparison.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, false)]
    public void Only_the_exact_version_counts_as_cached(int cached, int asked, bool hit)
    {
        var url = Publish("b/exact", ContentFixtures.NoteBundle("exact", "x"));
        Load(url, cached).Bundle!.Unload(false);
        Assert.Equal(hit, Cache.IsVersionCached(url, asked));
    }

    [Fact]
    public void Hash_keys_match_exactly_and_live_beside_nothing_of_another_key()
    {
        var url = Publish("b/hashed", ContentFixtures.NoteBundle("hashed", "x"));
        var hash = Hash128.Compute("one"u8);
        var download = Cache.LoadFromCacheOrDownload(url, hash)!;
        Runtime.Until(() => download.IsDone, "the download did not end", maxFrames: NetworkFrames);
        Assert.Null(download.Error);
        Assert.True(Cache.IsVersionCached(url, hash));
        Assert.False(Cache.IsVersionCached(url, Hash128.Compute("two"u8)));
        // A hash and a version number are different keys even for the same bundle name.
        Assert.False(Cache.IsVersionCached(url, 1));
    }

    [Fact]
    public void A_newer_version_replaces_the_older_copy_and_an_older_one_is_used_without_caching()
    {
        var url = Publish("b/player", ContentFixtures.NoteBundle("player", "v1"));
        Load(url, 1).Bundle!.Unload(false);
        var v1File = Assert.Single(CachedFiles());

        // The address stays the same and only the content changes, so the version passed to the
        // load is what makes the cache download again.
        Publish("b/player", ContentFixtures.NoteBundle("player", "v2"));
        var v2 = Load(url, 2);
        Assert.Equal("v2", NoteOf(v2));
        v2.Bundle!.Unload(false);
        Assert.False(Cache.IsVersionCached(url, 1));
        Assert.True(Cache.IsVersionCached(url, 2));
        // The version is part of the key the file is named by, so the new copy has another name,
        // and the single file shows that the old one was removed.
        Assert.NotEqual(v1File, Assert.Single(CachedFiles()));

        Bucket.ClearLog();
        // Asking for version 1 misses, since version 2 is cached, and downloads what the bucket
        // serves now, which is the v2 content. The newer copy keeps its place.
        var old = Load(url, 1);
        Assert.Null(old.Error);
        // Read from its download, which is removed rather than cached.
        Assert.Equal("v2", NoteOf(old));
        Assert.Single(Bucket.RequestedPaths);
        Assert.False(Cache.IsVersionCached(url, 1));
        Assert.True(Cache.IsVersionCached(url, 2));
    }

    /// <summary>
    /// In the first row only the query differs; in the second the folder differs too. Both
    /// addresses reduce to "signed", so the second load is a hit.
    /// </summary>
    [Theory]
    [InlineData("b/signed?sv=2015-04-05&sig=abc", "b/signed?sv=2015-04-05&sig=xyz")]
    [InlineData("b/signed", "other/folder/signed?st=now")]
    public void The_cache_name_is_the_last_path_segment_without_the_query(string firstPath, string secondPath)
    {
        Publish("b/signed", ContentFixtures.NoteBundle("signed", "x"));
        // A different note under the second path, yet it is never requested: the cache tells
        // bundles apart by name and version, not by folder.
        Publish("other/folder/signed", ContentFixtures.NoteBundle("signed", "y"));
        Load(Bucket.BaseUrl + firstPath, 4).Bundle!.Unload(false);
        Bucket.ClearLog();

        Assert.Equal("signed", BundleCache.BundleNameOf(Bucket.BaseUrl + secondPath));
        var second = Load(Bucket.BaseUrl + secondPath, 4);
        Assert.True(second.FromCache);
        Assert.Empty(Bucket.RequestedPaths);
    }

    [Fact]
    public void Cache_files_are_named_by_a_hash_of_the_key_never_by_the_bundle_name()
    {
        // The archive carries the cache name: the address's last segment as written.
        Publish("b/..:escape:", ContentFixtures.NoteBundle("..%3Aescape%3A", "x"));
        // The bucket stores the decoded path, while the cache name keeps the escapes as written in
        // the address, so the archive has to be named "..%3Aescape%3A".
        var url = Bucket.BaseUrl + "b/..%3Aescape%3A";
        var other = Publish("b/stadium_config_velkora", ContentFixtures.NoteBundle("stadium_config_velkora", "x"));
        Load(url, 1).Bundle!.Unload(false);
        Load(other, 1).Bundle!.Unload(false);

        var files = Directory.GetFiles(Cache.Folder);
        // A name beginning with two dots must not lead out of the cache folder.
        Assert.All(files, f => Assert.Equal(Cache.Folder, Path.GetDirectoryName(f)));
        var bundles = CachedFiles();
        Assert.Equal(2, bundles.Length);
        Assert.All(bundles, f => Assert.Matches("^[0-9a-f]{32}\\.bundle$", f));
        // Searches the whole data folder, so a file written outside the cache folder under the
        // bundle's name would be found too.
        Assert.Empty(Directory.GetFileSystemEntries(Runtime.Folders.PersistentDataPath, "*escape*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFileSystemEntries(Runtime.Folders.PersistentDataPath, "*velkora*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Progress_runs_from_0_to_1_while_the_body_is_held_and_then_arrives()
    {
        var url = Publish("b/slow", ContentFixtures.NoteBundle("slow", new string('x', 200_000)));
        Bucket.SetFault("b/slow", new BucketFault.Hold());
        var download = Cache.LoadFromCacheOrDownload(url, 1)!;
        var seen = new List<float>();
        Runtime.StepFrames(5);
        Assert.False(download.IsDone);
        // While the bucket holds the body, frames pass without progress.
        Assert.Equal(0f, download.Progress);
        Bucket.Release("b/slow");
        Runtime.Until(() =>
        {
            // The condition is evaluated repeatedly while waiting, so it doubles as a sampler of
            // the progress.
            seen.Add(download.Progress);
            return download.IsDone;
        }, "the download did not end", maxFrames: NetworkFrames);
        Assert.Equal(1f, download.Progress);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Equal to its own sorted copy means that progress never went backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);
    }

    /// <summary>
    /// The first three rows serve a valid bundle through a fault. The last has no fault and
    /// publishes an HTML page instead, so the request succeeds and the failure comes from opening
    /// the archive.
    /// </summary>
    public static TheoryData<string, BucketFault?, bool, string> BrokenDownloads => new()
    {
        { "truncated", new BucketFault.Truncate(40), true, "" },
        { "missing", new BucketFault.Status(404), true, "404" },
        { "server error", new BucketFault.Status(500), true, "500" },
        { "not a bundle", null, false, "Bundle 'broken' is damaged: not a readable archive" },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_failed_or_damaged_download_is_an_error_and_is_never_cached(string what, BucketFault? fault, bool publishBundle, string error)
    {
        var url = Publish("b/broken", publishBundle ? ContentFixtures.NoteBundle("broken", what) : "<html>maintenance</html>"u8.ToArray());
        if (fault is not null) Bucket.SetFault("b/broken", fault);

        var download = Load(url, 1);
        Assert.Contains(error, download.Error);
        Assert.Null(download.Bundle);
        Assert.False(Cache.IsVersionCached(url, 1));
        Assert.Empty(CachedFiles());

        // The same address and version are tried again with a good bundle, which shows that the
        // failure left nothing behind to block or answer the retry.
        Bucket.ClearFaults();
        Publish("b/broken", ContentFixtures.NoteBundle("broken", "fixed"));
        var retry = Load(url, 1);
        Assert.False(retry.FromCache);
        Assert.Equal("fixed", NoteOf(retry));
    }

    [Fact]
    public void A_bundle_whose_asset_does_not_match_its_checksum_is_damaged()
    {
        var bytes = new BundleWriter("tampered").AddText("Note", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa").ToBytes();
        // Only the asset's bytes are swapped. The archive stays readable and still records the
        // checksum of the old text, so the checksum alone can reveal the change.
        var rebuilt = Retext(bytes, "assets/0.bin", "b"u8.ToArray());
        var download = Load(Publish("b/tampered", rebuilt), 1);
        Assert.Equal("Bundle 'tampered' is damaged: assets/0.bin: content does not match its SHA-256", download.Error);
        Assert.Empty(CachedFiles());
    }

    /// <summary>
    /// Returns a copy of the archive with one entry's content replaced. The entry must exist, or
    /// the lookup gives null and the call throws.
    /// </summary>
    private static byte[] Retext(byte[] bundle, string entryName, byte[] content)
    {
        // Starts empty and is then written to, because a MemoryStream made over an array can't
        // grow and updating the archive may need it to.
        using var memory = new MemoryStream();
        memory.Write(bundle);
        // The changes are written out when the archive is disposed, so this block must end before
        // ToArray. leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            // Deleted and created anew, because writing into the old entry would keep any bytes
            // beyond the shorter content.
            zip.GetEntry(entryName)!.Delete();
            using var s = zip.CreateEntry(entryName).Open();
            s.Write(content);
        }
        return memory.ToArray();
    }

    [Fact]
    public void A_second_load_of_a_loaded_bundle_fails_until_the_first_is_unloaded()
    {
        var url = Publish("b/twice", ContentFixtures.NoteBundle("twice", "x"));
        var first = Load(url, 1);

        var second = Load(url, 1);
        Assert.Null(second.Bundle);
        Assert.Equal("The bundle 'twice' can't be loaded because another copy of it is already loaded", second.Error);
        // The refusal is logged as an error as well as returned on the download.
        Assert.Contains(second.Error, Runtime.Logs.Errors);

        first.Bundle!.Unload(false);
        Assert.Null(Load(url, 1).Error);
    }

    [Fact]
    public void A_damaged_cached_copy_is_dropped_and_downloaded_again()
    {
        var url = Publish("b/rotten", ContentFixtures.NoteBundle("rotten", "fresh"));
        Load(url, 1).Bundle!.Unload(false);
        // Three bytes replace the copy while its index entry stays, so the cache still looks for
        // it and finds the damage only on reading.
        File.WriteAllBytes(Path.Combine(Cache.Folder, Assert.Single(CachedFiles())), [1, 2, 3]);
        Bucket.ClearLog();

        var download = Load(url, 1);
        Assert.Equal("fresh", NoteOf(download));
        Assert.Single(Bucket.RequestedPaths);
        // Repaired: a warning, so a run that recovered logs no error.
        Assert.Contains(Runtime.Logs.Warnings, e => e.StartsWith("Cached bundle rotten version 1 is damaged"));
        Assert.Empty(Runtime.Logs.Errors);
    }

    [Fact]
    public void Clearing_the_cache_removes_every_copy_and_loaded_bundles_stay_usable()
    {
        var url = Publish("b/cleared", ContentFixtures.NoteBundle("cleared", "still here"));
        var loaded = Load(url, 1);
        Assert.True(Cache.ClearCache());
        Assert.False(Cache.IsVersionCached(url, 1));
        Assert.Empty(CachedFiles());
        // The note is first read after the copy was deleted. The loaded bundle holds the file
        // open, and on Linux an open file stays readable after it is unlinked.
        Assert.Equal("still here", NoteOf(loaded));
    }

    // The process's open descriptors of the file at path (Linux: the links of /proc/self/fd).
    private static int OpenDescriptorsOf(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count(fd =>
        {
            try
            {
                return fd.LinkTarget == path;
            }
            catch (IOException)
            {
                // Closed while it was listed.
                return false;
            }
        });

    [Fact]
    public void A_loaded_bundle_holds_its_copy_open_until_it_is_unloaded_or_its_runtime_ends()
    {
        var url = Publish("b/held", ContentFixtures.RichBundle("held"));
        var first = Load(url, 1).Bundle!;
        var copy = Path.Combine(Cache.Folder, Assert.Single(CachedFiles()));
        // One descriptor even for a bundle just downloaded: it reads from the cached copy and the
        // download leaves no handle of its own.
        Assert.Equal(1, OpenDescriptorsOf(copy));
        Assert.IsType<ItemList>(first.LoadAsset("Items"));
        first.Unload(false);
        Assert.Equal(0, OpenDescriptorsOf(copy));

        var second = Load(url, 1);
        Assert.True(second.FromCache);
        Assert.Equal(1, OpenDescriptorsOf(copy));
        // Ends the runtime with the bundle still loaded, the other way in which the file must be
        // released.
        Runtime.Dispose();
        Assert.Equal(0, OpenDescriptorsOf(copy));
        Assert.True(second.Bundle!.IsUnloaded);
    }

    [Fact]
    public void Disposing_a_running_download_aborts_it_and_caches_nothing()
    {
        var url = Publish("b/held", ContentFixtures.NoteBundle("held", "x"));
        Bucket.SetFault("b/held", new BucketFault.Hold());
        var download = Cache.LoadFromCacheOrDownload(url, 1)!;
        // Lets the request get under way, so that a running download is disposed and not one that
        // never started.
        Runtime.StepFrames(2);
        download.Dispose();
        Assert.True(download.IsDone);
        Assert.Equal("aborted", download.Error);
        // The held body is let go after the abort, and some frames pass, so a late arrival would
        // have its chance to be cached before the check.
        Bucket.Release("b/held");
        Runtime.StepFrames(5);
        Assert.False(Cache.IsVersionCached(url, 1));
    }

    /// <summary>
    /// The second address ends in a slash, so its last segment is empty. Both are refused with null
    /// before any request, rather than with a failed download.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:1/folder/")]
    public void No_download_is_made_for_an_address_without_a_bundle_name(string url)
    {
        Assert.Null(Cache.LoadFromCacheOrDownload(url, 1));
    }

    [Fact]
    public void A_routine_waits_for_a_download_and_then_for_its_assets()
    {
        var url = Publish("b/rich", ContentFixtures.RichBundle());
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        // The routine runs as frames are stepped, so the test waits for its result and not for the
        // download itself.
        waiter.StartRoutine(waiter.Fetch(Cache, url));
        Runtime.Until(() => waiter.Loaded is not null, "the waiting load got no bundle", maxFrames: NetworkFrames);
        Assert.Equal(4, waiter.Loaded!.Count);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Null until the routine has finished; the test polls it as the sign of completion.
        /// </summary>
        public IReadOnlyList<object>? Loaded;

        public System.Collections.IEnumerator Fetch(BundleCache cache, string url)
        {
            var download = cache.LoadFromCacheOrDownload(url, 1)!;
            // Yielding the download suspends the routine until it is done; only then may Bundle be
            // read. The asset request below is waited for in the same way.
            yield return download;
            var all = download.Bundle!.LoadAllAssetsAsync();
            yield return all;
            download.Bundle.Unload(false);
            // Set last, after the unload, so the test sees a result only when the routine has
            // nothing left to do. Unload(false) leaves the loaded assets in place for the count.
            Loaded = all.AllAssets;
        }
    }
}
