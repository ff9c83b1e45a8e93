/*
 * Tests the size limit of the bundle cache's index at its edge: an entry that would pass it is
 * refused, and one that reaches it exactly is accepted. FillIndex writes an index by hand, sized
 * to leave a chosen number of bytes, and it must run before the cache service is first obtained. A
 * small bundle is then loaded, and the index, the copies and the logs show whether it was cached.
 */
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Content;

/// <summary>The cache's index kept within the bound it is read with, whatever names content gives its bundles.</summary>
public sealed class BundleCacheIndexBoundTests : BucketTest
{
    private string Folder => Path.Combine(Test.DataPath, BundleCache.FolderName);

    private string IndexPath => Path.Combine(Folder, BundleCacheIndex.FileName);

    private static BundleDownload Load(Runtime runtime, string url, int version)
    {
        var download = runtime.Service<BundleCache>().LoadFromCacheOrDownload(url, version)!;
        runtime.Until(() => download.IsDone, "the download did not end", maxFrames: NetworkFrames);
        return download;
    }

    // An index left with room for fewer than "room" more bytes, by a cached bundle of a very long name.
    private string FillIndex(int room)
    {
        Directory.CreateDirectory(Folder);
        string Write(int length)
        {
            var name = new string('n', length);
            // The copy's file name is derived from the key, so even a name of about a million
            // characters gives a usable path.
            File.WriteAllText(Path.Combine(Folder, BundleKey.Of(name, 1).FileName), "");
            File.WriteAllText(IndexPath, $"[{{\"name\":\"{name}\",\"version\":1}}]");
            return name;
        }
        // The trial's copy has a different key and so a different file; without this delete two
        // copies would remain. The index is simply overwritten.
        File.Delete(Path.Combine(Folder, BundleKey.Of(Write(1000), 1).FileName));
        // The text around the name takes 25 bytes, so the trial index has 1025. With a bound of
        // 1048576 and room 20, the name gets 1048531 characters and the index 1048556 bytes.
        return Write(1000 + (int)(DataRoot.SmallFileMaxBytes - new FileInfo(IndexPath).Length) - room);
    }

    [Fact]
    public void An_entry_that_would_bring_the_index_past_its_bound_is_not_made_and_the_bundle_is_used_from_its_download()
    {
        // The new entry needs 32 bytes with its comma and only 20 are left, so the index would
        // pass the bound by 12.
        var longName = FillIndex(room: 20);
        var before = File.ReadAllBytes(IndexPath);
        var url = Publish("b/kit_home", ContentFixtures.NoteBundle("kit_home", "home"));

        var download = Load(Runtime, url, 1);

        Assert.Null(download.Error);
        Assert.False(download.FromCache);
        Assert.Equal("home", ((TextAsset)download.Bundle!.LoadAsset("Note")!).Text);
        var warning = Assert.Single(Runtime.Logs.Warnings);
        Assert.StartsWith("Bundle kit_home version 1 is not cached: its entry would make index.json ", warning);
        Assert.EndsWith("bytes, more than the 1048576 it is read with; it is used from its download", warning);
        Assert.Empty(Runtime.Logs.Errors);
        // The refused entry must not cost the earlier one: the index stays the same byte for byte.
        Assert.Equal(before, File.ReadAllBytes(IndexPath));
        Assert.False(Runtime.Service<BundleCache>().IsVersionCached(url, 1));
        // The earlier copy alone beside the index: the new one is not left for the sweep.
        Assert.Equal([BundleKey.Of(longName, 1).FileName], Directory.GetFiles(Folder, "*.bundle").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
        download.Bundle.Unload(false);

        // The next run reads the index whole, its entry still there, and downloads the bundle again.
        var data = Test.Folder;
        Runtime.Dispose();
        using var next = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = data });
        // Only the last segment of the address counts, so the host can be made up. The copy is an
        // empty file, so this answer does not depend on its contents.
        Assert.True(next.Service<BundleCache>().IsVersionCached("http://bucket/" + longName, 1));
        var again = Load(next, url, 1);
        Assert.Null(again.Error);
        Assert.False(again.FromCache);
        Assert.DoesNotContain(next.Logs.Warnings, w => w.StartsWith("Bundle cache index was damaged", StringComparison.Ordinal));
        Assert.Empty(next.Logs.Errors);
    }

    [Fact]
    public void An_entry_that_fits_exactly_is_made()
    {
        // Room is the entry's exact text, 32 bytes with the comma, in the compact form the cache
        // writes. The index grows from 1048544 to 1048576 bytes, so the bound itself is still
        // allowed.
        FillIndex(room: ",{\"name\":\"kit_home\",\"version\":1}".Length);
        var url = Publish("b/kit_home", ContentFixtures.NoteBundle("kit_home", "home"));

        Assert.Null(Load(Runtime, url, 1).Error);

        Assert.Equal(DataRoot.SmallFileMaxBytes, new FileInfo(IndexPath).Length);
        Assert.True(Runtime.Service<BundleCache>().IsVersionCached(url, 1));
        Assert.Empty(Runtime.Logs.Warnings);
    }
}
