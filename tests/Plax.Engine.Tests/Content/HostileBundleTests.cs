/*
 * Loads bundles that break a limit or a format rule and checks what the bundle cache makes of
 * them. Most tests publish an archive at the bucket, run its download to the end with Load, then
 * look at the error, the bundle and the cache folder. Many go on to publish a mended archive at
 * the same URL and load it from a second runtime on the same data folder, which shows that the
 * refusal left nothing behind. Others change a cached copy or lower a limit between two runs, so
 * that the cache has to judge its own copy again.
 */
using Plax.DevServer.Bucket;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Color = Plax.Engine.Math.Color;
using static Plax.TestSupport.Engine.HostileBundles;
using Entry = Plax.TestSupport.Engine.HostileBundles.Entry;

namespace Plax.Engine.Tests.Content;

/// <summary>
/// Bundles that would cost a phone its memory or its disk, or that would be kept and fail at every load: huge
/// image headers, unlisted entries, too many entries, endless bodies, JSON of millions of values, images that
/// are no PNG.
/// </summary>
public sealed class HostileBundleTests : BucketTest
{
    /// <summary>
    /// Takes the runtime as an argument because a test may go on with a second one after NextRun.
    /// </summary>
    private static string FolderOf(Runtime runtime) => Path.Combine(runtime.Folders.PersistentDataPath, BundleCache.FolderName);

    /// <summary>
    /// Starts the load and runs frames until it is done, failing the test after NetworkFrames. A
    /// refused bundle still returns normally, with the reason in Error. The version matters to the
    /// cache: after a good load, a changed archive at the same URL is fetched under a new version.
    /// </summary>
    private static BundleDownload Load(Runtime runtime, string url, int version = 1)
    {
        var download = runtime.Service<BundleCache>().LoadFromCacheOrDownload(url, version)!;
        runtime.Until(() => download.IsDone, "the download did not end", maxFrames: NetworkFrames);
        return download;
    }

    private static Entry Note(string text = "fine") => new("note.txt", System.Text.Encoding.UTF8.GetBytes(text), "text", "Note");

    /// <summary>
    /// Only for a download that succeeded: Bundle is null after a refusal, and this would throw.
    /// </summary>
    private static string NoteOf(BundleDownload download) => ((TextAsset)download.Bundle!.LoadAsset("Note")!).Text;

    /// <summary>
    /// Decodes to 8 x 8 pixels of 4 bytes, 256 bytes in all, a number the tests of decoded size
    /// build on.
    /// </summary>
    private static byte[] SmallPng => PngImage.Encode(ContentFixtures.Image(8, 8, Color.Red, Color.Blue));

    // Nothing of the download is left in the cache folder but the index.
    private static void AssertNothingCached(Runtime runtime) =>
        Assert.DoesNotContain(Directory.Exists(FolderOf(runtime)) ? Directory.GetFiles(FolderOf(runtime)) : [],
            f => !f.EndsWith("index.json", StringComparison.Ordinal));

    /// <summary>
    /// Stands for a restart of the app: the running runtime is disposed before another opens the
    /// same data folder, so the two do not use it at once. After this call the Runtime property is
    /// of no more use to the test, and the caller disposes the returned one. Limits set on the
    /// first runtime have to be set again where the test needs them.
    /// </summary>
    private Runtime NextRun()
    {
        var data = Test.Folder;
        Runtime.Dispose();
        return new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = data });
    }

    // The tail of a refused bundle mended at the bucket: the next run on the same data folder (set up by set)
    // loads it without an error, as check finds it, and keeps it.
    private void MendedLoadsNextRun(string url, Action<Runtime>? set = null, Action<BundleDownload>? check = null, string? what = null)
    {
        using var next = NextRun();
        // Limits must be in place before the load, since the archive is checked as part of it.
        set?.Invoke(next);
        var good = Load(next, url);
        // The case name and the error go into the assert message, so a failing row of a theory can
        // be told from the others.
        Assert.True(good.Error is null, (what is null ? "" : what + ": ") + good.Error);
        check?.Invoke(good);
        Assert.True(next.Bundles.IsVersionCached(url, 1));
    }

    /// <summary>
    /// 4097 is one past the limit of 4096, with the other side harmless, so one side is enough to
    /// refuse. 4294967295 is the largest 32-bit number and would turn into -1 in a signed int,
    /// which a plain "greater than" check would let through.
    /// </summary>
    [Theory]
    [InlineData("sprite", 23000u, 23000u, "23000 x 23000")]
    [InlineData("texture", 4097u, 8u, "4097 x 8")]
    [InlineData("sprite", 8u, 4294967295u, "8 x 4294967295")]
    public void An_image_whose_header_declares_a_side_over_the_limit_makes_the_bundle_damaged_and_nothing_is_cached(
        string kind, uint width, uint height, string size)
    {
        // The note is a sound asset, so the null bundle below shows that one bad image refuses the
        // whole bundle and not just itself.
        var url = Publish("b/stadium", Archive("stadium", Note(), new Entry("pitch.png", PngHeader(width, height), kind, "pitch")));

        var download = Load(Runtime, url);
        Assert.Equal($"Bundle 'stadium' is damaged: {kind} 'pitch' (pitch.png) is {size}, larger than 4096 x 4096", download.Error);
        Assert.Null(download.Bundle);
        AssertNothingCached(Runtime);

        Publish("b/stadium", Archive("stadium", Note(), new Entry("pitch.png", SmallPng, kind, "pitch")));
        MendedLoadsNextRun(url, check: good => Assert.NotNull(good.Bundle!.LoadAsset("pitch")));
    }

    [Fact]
    public void The_side_limit_is_a_setting()
    {
        Runtime.Settings.Set(BundleCache.MaxImageSideSetting, "4");
        var url = Publish("b/icons", Archive("icons", new Entry("icon.png", SmallPng, "sprite", "icon")));
        Assert.Equal("Bundle 'icons' is damaged: sprite 'icon' (icon.png) is 8 x 8, larger than 4 x 4", Load(Runtime, url).Error);
        // A side equal to the limit passes: 8 x 8 against 8. The refused URL loads on the same
        // runtime, so a refusal is not remembered.
        Runtime.Settings.Set(BundleCache.MaxImageSideSetting, "8");
        Assert.Null(Load(Runtime, url).Error);
    }

    [Fact]
    public void The_decoder_refuses_an_image_over_the_side_limit_before_it_allocates_and_decodes_into_the_texture_upright()
    {
        // At 4 bytes a pixel this header asks for 3.6 GB, so the check has to come before the
        // texture is made. The message holds just the sizes; the asset name passed in is not part
        // of it.
        var e = Assert.Throws<FormatException>(() => PngImage.Decode(PngHeader(30000, 30000), "pitch", 4096));
        Assert.Equal("30000 x 30000, larger than 4096 x 4096", e.Message);

        // Red sits at the bottom left alone. Blue at (0, 4) rules out an image turned upside down,
        // and blue at (2, 0) one mirrored left to right.
        var texture = PngImage.Decode(PngImage.Encode(ContentFixtures.Image(3, 5, Color.Red, Color.Blue)), "small", 8);
        Assert.Equal((3, 5), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 4));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 0));
    }

    [Fact]
    public void An_image_loaded_after_the_limit_was_lowered_is_refused_by_the_decoder_with_an_error()
    {
        var url = Publish("b/late", Archive("late", new Entry("icon.png", SmallPng, "sprite", "icon")));
        var download = Load(Runtime, url);
        // The download passed under the default limit. LoadAsset decodes later and reads the limit
        // as it stands then, so it can still refuse; it returns null and logs the reason instead
        // of throwing.
        Runtime.Settings.Set(BundleCache.MaxImageSideSetting, "4");

        Assert.Null(download.Bundle!.LoadAsset("icon"));
        Assert.Contains(Runtime.Logs.Errors, e => e.Contains("8 x 8, larger than 4 x 4", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_the_manifest_does_not_list_is_never_opened()
    {
        // The unlisted entry's record gives a size its bytes do not have, so reading it would fail.
        var archive = RecordSize(Archive("spare", Note("kept"), new Entry("unlisted.bin", new byte[1000])), "unlisted.bin", 10);
        var url = Publish("b/spare", archive);

        var download = Load(Runtime, url);
        Assert.Null(download.Error);
        Assert.Equal("kept", NoteOf(download));
        Assert.Equal(new[] { "Note" }, download.Bundle!.AssetNames);
    }

    [Fact]
    public void The_unpacked_size_limit_counts_only_the_listed_entries()
    {
        // An unlisted entry recorded as unpacking to 4 GB, never inflated.
        var big = RecordSize(Archive("roomy", Note("small"), new Entry("unlisted.bin", new byte[1000])), "unlisted.bin", uint.MaxValue - 1);
        var url = Publish("b/roomy", big);
        Assert.Null(Load(Runtime, url).Error);
        // The same size on a listed entry does count. One is taken off the top 32-bit value
        // because the ZIP format reserves that value to say that the real size stands in a ZIP64
        // field.
        var listed = RecordSize(Archive("roomy", Note("small")), "note.txt", uint.MaxValue - 1);
        Publish("b/roomy", listed);
        // Version 2 forces a new download, as version 1 of this URL was loaded from the first
        // archive.
        Assert.Equal($"Bundle 'roomy' is damaged: unpacks to more than {BundleArchive.MaxUnpackedBytes} bytes", Load(Runtime, url, 2).Error);
    }

    [Fact]
    public void An_archive_of_more_entries_than_the_limit_is_damaged_and_the_next_run_gets_a_good_one()
    {
        Runtime.Settings.Set(BundleCache.MaxArchiveEntriesSetting, "10");
        // Nine spares, the note and bundle.json make 11 entries, one over the limit of 10.
        var spares = Spares(9);
        var url = Publish("b/crowd", Archive("crowd", [Note(), .. spares]));

        var download = Load(Runtime, url);
        Assert.Equal("Bundle 'crowd' is damaged: the archive holds 11 entries, more than 10", download.Error);
        AssertNothingCached(Runtime);

        // Eight spares bring the count to exactly 10, which is allowed. The limit is set again on
        // the next run, so the mended archive is judged by it and not by the default.
        Publish("b/crowd", Archive("crowd", [Note(), .. spares[..8]]));
        MendedLoadsNextRun(url, next => next.Settings.Set(BundleCache.MaxArchiveEntriesSetting, "10"));
    }

    [Fact]
    public void An_archive_whose_end_record_understates_its_entries_is_still_damaged()
    {
        Runtime.Settings.Set(BundleCache.MaxArchiveEntriesSetting, "10");
        // The archive really holds 13 entries: the note, 11 spares and bundle.json. The end record
        // claims 5, which is under the limit, so trusting that number would let it pass. The test
        // compares just the start of the error and leaves open which check finds the mismatch.
        var url = Publish("b/crowd", RecordEntryCount(Archive("crowd", [Note(), .. Spares(11)]), 5));

        var download = Load(Runtime, url);
        Assert.StartsWith("Bundle 'crowd' is damaged: ", download.Error);
        AssertNothingCached(Runtime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_download_larger_than_the_limit_is_stopped_and_nothing_is_kept(bool unsized)
    {
        Runtime.Settings.Set(BundleCache.MaxDownloadBytesSetting, "2000");
        // The note is not marked for deflating, so its 5000 letters keep their length and take the
        // archive past 2000 bytes; compressed, they would shrink to almost nothing.
        var url = Publish("b/heavy", Archive("heavy", Note(new string('n', 5000))));
        // A reply that does not state its length can be stopped only by counting the bytes as they
        // arrive; both ways must give the same error.
        if (unsized) Bucket.SetFault("b/heavy", new BucketFault.Unsized());

        var download = Load(Runtime, url);
        Assert.Equal("reply larger than 2000 bytes", download.Error);
        AssertNothingCached(Runtime);

        Runtime.Settings.Set(BundleCache.MaxDownloadBytesSetting, "20000");
        Assert.Null(Load(Runtime, url).Error);
    }

    [Fact]
    public void A_cached_copy_holding_another_bundles_archive_is_dropped_with_a_warning_and_downloaded_again()
    {
        var url = Publish("b/kit_home", ContentFixtures.NoteBundle("kit_home", "home"));
        Load(Runtime, url).Bundle!.Unload(false);
        var copy = Assert.Single(Directory.GetFiles(FolderOf(Runtime), "*.bundle"));
        // The replacement is a well-formed bundle under the file name the cache knows, so nothing
        // but the name inside the archive gives it away.
        File.WriteAllBytes(copy, ContentFixtures.NoteBundle("kit_away", "away"));

        using var next = NextRun();
        var again = Load(next, url);
        Assert.False(again.FromCache);
        Assert.Equal("home", NoteOf(again));
        Assert.Single(next.Logs.Warnings,
            "Cached bundle kit_home version 1 is damaged and is downloaded again (its archive is named 'kit_away')");
        Assert.Empty(next.Logs.Errors);
        again.Bundle!.Unload(false);
        // The third load comes from the cache, which shows that the new download took the place of
        // the bad copy.
        Assert.True(Load(next, url).FromCache);
    }

    // A cached copy whose images pass the limits of its download but not those of a later run: one 8 x 8
    // icon against a side limit of 4, or two listings of it (512 bytes decoded) against 511.
    [Theory]
    [InlineData("MaxImageSide", null, "4", false, "sprite 'icon' (icon.png) is 8 x 8, larger than 4 x 4")]
    [InlineData("BundleMaxDecodedBytes", "512", "511", true, "its images decode to 512 bytes, more than 511")]
    public void A_cached_copy_over_a_limit_of_the_next_run_is_dropped_and_downloaded_again(string key, string? first, string next, bool twoListings, string reason)
    {
        Entry[] entries = twoListings
            ? [new Entry("icon.png", SmallPng, "sprite", "icon"), new Entry("icon.png", SmallPng, "texture", "plain")]
            : [new Entry("icon.png", SmallPng, "sprite", "icon")];
        var url = Publish("b/icons", Archive("icons", entries));
        // Two listings of the one icon count twice, 2 x 256 = 512 bytes, which just fits the first
        // run's limit. A null keeps the default for the case that needs no special limit.
        if (first is not null) Runtime.Settings.Set(key, first);
        Load(Runtime, url).Bundle!.Unload(false);

        using var later = NextRun();
        later.Settings.Set(key, next);
        var again = Load(later, url);
        Assert.Single(later.Logs.Warnings, $"Cached bundle icons version 1 is damaged and is downloaded again ({reason})");
        // The bucket still serves the same images, so the new download fails for the same reason:
        // first a warning about the copy, then an error for the download, and nothing stays
        // cached.
        Assert.Equal($"Bundle 'icons' is damaged: {reason}", again.Error);
        Assert.False(later.Bundles.IsVersionCached(url, 1));
    }

    // Images of 4096 x 4096 (64 MiB decoded each) by their headers: one file listed under several names, or several files.
    private static Entry[] Images(int count, bool oneFile, string kind = "texture") =>
        Enumerable.Range(0, count).Select(i => new Entry(oneFile ? "pitch.png" : $"pitch{i}.png", PngHeader(4096, 4096), i % 2 == 0 ? kind : "sprite", "pitch" + i)).ToArray();

    /// <summary>
    /// The three cases expect the same sum because counting stops at the fifth image: 5 x
    /// 67,108,864 = 335,544,320 bytes. Sharing one file does not help, as listings are counted and
    /// not files.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(40, false)]
    [InlineData(5, true)]
    public void Images_that_decode_to_more_than_the_limit_together_make_the_bundle_damaged_and_nothing_is_cached(int count, bool oneFile)
    {
        var url = Publish("b/stand", Archive("stand", [Note(), .. Images(count, oneFile)]));

        var download = Load(Runtime, url);
        // Refused at the fifth listing, whose 64 MiB bring the sum past 256 MiB.
        Assert.Equal("Bundle 'stand' is damaged: its images decode to 335544320 bytes, more than 268435456", download.Error);
        Assert.Null(download.Bundle);
        AssertNothingCached(Runtime);

        // Four images make 4 x 67,108,864 = 268,435,456 bytes, exactly the limit, and pass. The
        // check loads just the note, since the images consist of a header without a picture to
        // decode.
        Publish("b/stand", Archive("stand", [Note(), .. Images(4, oneFile)]));
        MendedLoadsNextRun(url, check: good => Assert.Equal("fine", NoteOf(good)));
    }

    /// <summary>
    /// Fixed path and name, which the expected damage texts repeat. Deflate keeps an entry of a
    /// million values small on the way, so the limit on values is reached and not one on the
    /// download.
    /// </summary>
    private static Entry Template(byte[] json) => new("assets/0.json", json, "object", "0", Deflate: true);

    private static Entry GoodTemplate => Template("{\"name\": \"door\"}"u8.ToArray());

    // Each case: the setting lowered (or none), the entries and the members "bundle.json" also holds, and the damage.
    public static TheoryData<string, string?, string, string, string> DamagedJson => new()
    {
        { "an entry of more values than the default", null, "zeros", "", "object '0' (assets/0.json): the JSON text holds more than 1000000 values" },
        { "an entry of more values than the setting", "BundleMaxJsonValues=100", "zeros", "", "object '0' (assets/0.json): the JSON text holds more than 100 values" },
        { "bundle.json of more values than the setting", "BundleMaxJsonValues=100", "good", "\"padding\": " + System.Text.Encoding.UTF8.GetString(Zeros(100)),
            "bundle.json: the JSON text holds more than 100 values" },
        { "bundle.json of more bytes than the setting", "BundleMaxManifestBytes=1000", "good", "\"padding\": \"" + new string('p', 1000) + "\"",
            "bundle.json unpacks to 1305 bytes, more than 1000" },
        { "an entry that is not JSON", null, "{\"name\":", "", "object '0' (assets/0.json): not JSON (" },
        { "an entry that is not an object", null, "[1]", "", "object '0' (assets/0.json): not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(DamagedJson))]
    public void A_JSON_entry_or_bundle_json_past_a_limit_or_unparsable_makes_the_bundle_damaged_and_the_next_run_gets_a_good_one(
        string what, string? setting, string template, string extraMembers, string damage)
    {
        // Splits "key=value" into its two parts. For a null setting the pattern does not match,
        // and the default limit stays.
        if (setting?.Split('=') is [var key, var value]) Runtime.Settings.Set(key, value);
        // The zeros go just past the limit in force: 1,000,001 against the default of 1,000,000,
        // or 101 against 100. Any other template text is used as the entry's content as it stands.
        var json = template switch
        {
            "zeros" => Zeros(setting is null ? 1_000_001 : 101),
            "good" => GoodTemplate.Content,
            _ => System.Text.Encoding.UTF8.GetBytes(template),
        };
        var url = Publish("b/portal", Archive("portal", extraMembers, Note(), Template(json)));

        var download = Load(Runtime, url);
        // Compares the start alone, because after "not JSON (" comes detail from the parser that
        // the test does not pin down.
        Assert.StartsWith($"Bundle 'portal' is damaged: {damage}", download.Error);
        Assert.Null(download.Bundle);
        AssertNothingCached(Runtime);

        Publish("b/portal", Archive("portal", Note(), GoodTemplate));
        // The lowered limit is set again, so the good bundle must load within it, bundle.json
        // included.
        MendedLoadsNextRun(url, next =>
            {
                if (setting?.Split('=') is [var k, var v]) next.Settings.Set(k, v);
            },
            good => Assert.Equal("door", Assert.IsType<SceneObject>(good.Bundle!.LoadAsset("0")).Name), what);
    }

    // One listed entry of each kind: a JSON asset of one long text (two values, far within the unpacked bound), a
    // data asset, a text and an image.
    private static Entry Sized(string kind) => kind switch
    {
        "object" => Template(System.Text.Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', 5000) + "\"}")),
        "data" => new Entry("assets/1.json", System.Text.Encoding.UTF8.GetBytes("{\"type\": \"ItemList\", \"fields\": {}}"), "data", "1"),
        "text" => Note(new string('n', 3000)),
        _ => new Entry("pitch.png", SmallPng, "sprite", "pitch"),
    };

    [Theory]
    [InlineData("object", "object '0' (assets/0.json)")]
    [InlineData("data", "data '1' (assets/1.json)")]
    [InlineData("text", "text 'Note' (note.txt)")]
    [InlineData("sprite", "sprite 'pitch' (pitch.png)")]
    public void An_entry_of_more_bytes_than_the_entry_bound_makes_the_bundle_damaged_and_nothing_is_cached(string kind, string named)
    {
        var entry = Sized(kind);
        var size = entry.Content.Length;
        // One byte below the entry's size makes it the smallest possible excess. The invariant
        // culture keeps the number plain digits whatever the machine's language.
        Runtime.Settings.Set(BundleCache.MaxEntryBytesSetting, (size - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The text case is itself the asset "Note" in note.txt, so adding the usual note would
        // list the same name twice. In the other cases the note's 4 bytes stay under the bound,
        // and the entry under test is the one refused.
        var url = Publish("b/portal", kind == "text" ? Archive("portal", entry) : Archive("portal", Note(), entry));

        var download = Load(Runtime, url);
        Assert.Equal($"Bundle 'portal' is damaged: {named} unpacks to {size} bytes, more than {size - 1}", download.Error);
        Assert.Null(download.Bundle);
        AssertNothingCached(Runtime);

        // An entry of the bound's own size is kept.
        MendedLoadsNextRun(url, next => next.Settings.Set(BundleCache.MaxEntryBytesSetting, size.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // Fifteen data entries of 33,000 bytes under an entry bound of 32 KiB and an unpacked bound of 512 KiB: the
    // hostile bundle of fifteen entries of 33 MB each, a thousandth of its size. Asset i is a list of i + 1 items.
    private static Entry[] ManyLargeEntries =>
        LargeData(33_000, Enumerable.Range(0, 15).Select(i =>
            "{\"type\": \"ItemList\", \"fields\": {\"entries\": [" + string.Join(", ", Enumerable.Repeat("{\"isHidden\": false}", i + 1)) + "]}}").ToArray());

    /// <summary>
    /// One entry of 33,000 bytes fits the bound of 33,554, and fifteen take 495,000 of 536,870,
    /// which leaves room for bundle.json. The assembly has to be registered on the runtime in use,
    /// or the type name "ItemList" in the entries could not be found, so a second run needs this
    /// call as well.
    /// </summary>
    private static void SetManyLargeEntriesBounds(Runtime runtime)
    {
        runtime.Settings.Set(BundleCache.MaxEntryBytesSetting, "33554");
        runtime.Settings.Set(BundleCache.MaxUnpackedBytesSetting, "536870");
        runtime.Service<ContentTypes>().AddAssembly(typeof(ItemList).Assembly);
    }

    [Theory]
    [InlineData(false, "one by one")]
    [InlineData(false, "all")]
    [InlineData(true, "one by one")]
    [InlineData(true, "all")]
    public void A_bundle_of_many_entries_near_the_entry_bound_loads_every_asset_from_its_download_and_from_the_cache(bool fromCache, string how)
    {
        SetManyLargeEntriesBounds(Runtime);
        var url = Publish("b/config", Archive("config", ManyLargeEntries));
        // For the cache case a first load fills the cache, and the bundle is unloaded before the
        // runtime is replaced.
        if (fromCache) Load(Runtime, url).Bundle!.Unload(false);
        // A null here is fine: using skips the disposal, and the test goes on with the first
        // runtime.
        using var next = fromCache ? NextRun() : null;
        var run = next ?? Runtime;
        if (next is not null) SetManyLargeEntriesBounds(next);

        var download = Load(run, url);
        Assert.Null(download.Error);
        Assert.Equal(fromCache, download.FromCache);
        var bundle = download.Bundle!;
        IReadOnlyList<object> assets;
        if (how == "all")
        {
            var request = bundle.LoadAllAssetsAsync();
            run.Until(() => request.IsDone, "the assets did not load");
            assets = request.AllAssets;
        }
        else
        {
            // Loads from the last asset to the first, so none can lean on an earlier one having
            // been read. The second Reverse puts the results back in listing order, and both ways
            // of loading meet the same checks below.
            assets = bundle.AssetNames.Reverse().Select(n => bundle.LoadAsset(n)!).Reverse().ToArray();
        }
        // Asset i holds i + 1 items, none hidden, so the lengths run from 1 to 15. That proves the
        // order, the content and that OnLoaded has run, because Visible is empty before it.
        Assert.Equal(Enumerable.Range(1, 15), assets.Select(a => Assert.IsType<ItemList>(a).Visible.Length));
        Assert.Equal(Enumerable.Range(0, 15).Select(i => "data" + i), assets.Select(a => ((ItemList)a).Name));
        Assert.Empty(run.Logs.Errors);
        Assert.Empty(run.Logs.Warnings);
        Assert.True(run.Bundles.IsVersionCached(url, 1));
    }

    [Fact]
    public void An_entry_is_refused_by_the_size_its_record_declares_before_it_is_inflated()
    {
        Runtime.Settings.Set(BundleCache.MaxEntryBytesSetting, "1000");
        // Inflating it would find its 4 bytes; only its record says 2,000.
        var url = Publish("b/portal", RecordSize(Archive("portal", Note()), "note.txt", 2000));

        Assert.Equal("Bundle 'portal' is damaged: text 'Note' (note.txt) unpacks to 2000 bytes, more than 1000", Load(Runtime, url).Error);
        AssertNothingCached(Runtime);
    }

    [Fact]
    public void The_unpacked_size_limit_is_a_setting()
    {
        Runtime.Settings.Set(BundleCache.MaxUnpackedBytesSetting, "300");
        var url = Publish("b/roomy", Archive("roomy", Note(new string('n', 300))));
        Assert.Equal("Bundle 'roomy' is damaged: unpacks to more than 300 bytes", Load(Runtime, url).Error);
        // The raised limit applies to the next load, without a new runtime and without a new
        // version.
        Runtime.Settings.Set(BundleCache.MaxUnpackedBytesSetting, "1000");
        Assert.Null(Load(Runtime, url).Error);
    }

    /// <summary>
    /// A real JPEG that decodes well, so it is refused for its format and not as unreadable data.
    /// </summary>
    private static byte[] Jpeg
    {
        get
        {
            using var bitmap = new SkiaSharp.SKBitmap(8, 8);
            using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
            return data.ToArray();
        }
    }

    [Theory]
    [InlineData("texture", "jpeg", "texture 'pitch' (pitch.png) is a Jpeg image, not PNG")]
    [InlineData("sprite", "jpeg", "sprite 'pitch' (pitch.png) is a Jpeg image, not PNG")]
    [InlineData("texture", "text", "texture 'pitch' (pitch.png) is not a readable image")]
    public void An_image_that_is_no_PNG_makes_the_bundle_damaged_and_the_next_run_on_a_good_bucket_loads_it(string kind, string bytes, string damage)
    {
        // The entry is called pitch.png whatever it holds, so the format has to be found from the
        // bytes and not from the name.
        var url = Publish("b/stadium", Archive("stadium", Note(), new Entry("pitch.png", bytes == "jpeg" ? Jpeg : "no image"u8.ToArray(), kind, "pitch")));

        var download = Load(Runtime, url);
        Assert.Equal($"Bundle 'stadium' is damaged: {damage}", download.Error);
        AssertNothingCached(Runtime);

        Publish("b/stadium", Archive("stadium", Note(), new Entry("pitch.png", SmallPng, kind, "pitch")));
        // Spelled out here because the check passed to MendedLoadsNextRun sees the download alone,
        // while this test also reads the error log of the second runtime.
        using var next = NextRun();
        var good = Load(next, url);
        Assert.Null(good.Error);
        Assert.NotNull(good.Bundle!.LoadAsset("pitch"));
        Assert.Empty(next.Logs.Errors);
    }

    [Fact]
    public void A_cached_copy_that_would_not_load_is_dropped_with_a_warning_and_downloaded_again()
    {
        var url = Publish("b/stadium", Archive("stadium", Note(), new Entry("pitch.png", SmallPng, "texture", "pitch")));
        Load(Runtime, url).Bundle!.Unload(false);
        var copy = Assert.Single(Directory.GetFiles(FolderOf(Runtime), "*.bundle"));
        // Bundle name, entry names and listing all match the good archive; just the bytes of the
        // image differ. The cache must look into the images of its copy to notice, before it hands
        // the bundle out.
        File.WriteAllBytes(copy, Archive("stadium", Note(), new Entry("pitch.png", Jpeg, "texture", "pitch")));

        using var next = NextRun();
        var again = Load(next, url);
        Assert.False(again.FromCache);
        Assert.Single(next.Logs.Warnings,
            "Cached bundle stadium version 1 is damaged and is downloaded again (texture 'pitch' (pitch.png) is a Jpeg image, not PNG)");
        Assert.NotNull(again.Bundle!.LoadAsset("pitch"));
        Assert.Empty(next.Logs.Errors);
    }

    [Fact]
    public void A_bundle_that_drips_ends_with_a_time_out_once_its_whole_download_takes_too_long()
    {
        // Never idle for the content time-out, yet never done within the whole-download limit.
        Runtime.Settings.Set(BundleCache.MaxDownloadSecondsSetting, "1");
        var url = Publish("b/portal", ContentFixtures.NoteBundle("portal", new string('x', 1000)));
        // With pauses of 400 ms, the limit of 1 second for the whole download runs out in the
        // third pause.
        Bucket.SetFault("b/portal", new BucketFault.Drip(TimeSpan.FromMilliseconds(400)));

        var download = Load(Runtime, url);
        Assert.Equal("Request timeout", download.Error);
        Assert.Null(download.Bundle);
        AssertNothingCached(Runtime);

        Bucket.ClearFaults();
        // The limit of 1 second still stands; without the fault the same bundle arrives within it
        // and is cached.
        Assert.Null(Load(Runtime, url).Error);
        Assert.True(Runtime.Bundles.IsVersionCached(url, 1));
    }
}
