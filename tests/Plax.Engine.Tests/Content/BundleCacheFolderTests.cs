/*
 * Checks that the bundle cache neither follows links nor touches foreign files in its data folder.
 * Tests put a link, a FIFO, an oversized index or unrelated files where the cache expects its own,
 * then load a bundle or just obtain the cache service to start its sweep. Anything that must
 * survive lies in a second temporary folder, and its contents are compared before and after. Tests
 * that fill the folder for the sweep do so before the service is first obtained.
 */
using System.Runtime.Versioning;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Content;

/// <summary>The cache over a data folder holding links, FIFOs and files that are not the cache's own.</summary>
// Links and FIFOs are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class BundleCacheFolderTests : BucketTest, IDisposable
{
    /// <summary>
    /// Lies outside the data folder and holds the link targets. xUnit makes a new instance of the
    /// class for each test case, so no two cases share it.
    /// </summary>
    private readonly PrivateTemporaryFolder _elsewhere = new();

    public void Dispose() => _elsewhere.Dispose();

    private string Folder => Path.Combine(Test.DataPath, BundleCache.FolderName);

    private string Index => Path.Combine(Folder, "index.json");

    private static BundleDownload Load(Runtime runtime, string url, int version)
    {
        var download = runtime.Service<BundleCache>().LoadFromCacheOrDownload(url, version)!;
        runtime.Until(() => download.IsDone, "the download did not end", maxFrames: NetworkFrames);
        return download;
    }

    // A second run on the same data folder.
    private Runtime NextRun()
    {
        Runtime.Dispose();
        return new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = Test.Folder });
    }

    /// <summary>
    /// Also asserts that exactly one copy exists, so a leftover beside a repaired copy fails the
    /// test.
    /// </summary>
    private string CachedCopy() => Assert.Single(Directory.GetFiles(Folder, "*.bundle"));

    /// <summary>
    /// Each row pairs a label with text the warning must contain. The label is matched literally in
    /// the test's switch, whose default branch is the oversized index, so a new row needs its own
    /// case there.
    /// </summary>
    public static TheoryData<string, string> HostileIndexes => new()
    {
        { "link to an index elsewhere", "index.json is a link, not a file" },
        { "FIFO", "index.json is a FIFO, not a file" },
        { "index of 1 MiB and a byte", "index.json is larger than 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(HostileIndexes))]
    public void An_index_that_is_a_link_a_FIFO_or_oversized_is_damaged_and_never_written_through(string entry, string reason)
    {
        var url = Publish("b/indexed", ContentFixtures.NoteBundle("indexed", "x"));
        Load(Runtime, url, 1).Bundle!.Unload(false);
        var elsewhere = Path.Combine(_elsewhere.Path, "index.json");
        // Moving the real index keeps valid contents at the link's target. A cache that followed
        // the link would find the entry and load from its copy instead of downloading.
        File.Move(Index, elsewhere);
        var kept = File.ReadAllText(elsewhere);
        switch (entry)
        {
            case "link to an index elsewhere": File.CreateSymbolicLink(Index, elsewhere); break;
            case "FIFO": SpecialFiles.MakeFifo(Index); break;
            // 1048576 spaces and two brackets make 1048578 bytes. The text is a valid empty JSON
            // array, so only its size can make it damaged.
            default: File.WriteAllText(Index, "[" + new string(' ', 1 << 20) + "]"); break;
        }

        // Opening a FIFO for reading can block until a writer opens it, so the new run starts
        // under a guard against hanging. The path is passed only when the index is a FIFO.
        using var next = SpecialFiles.WithoutHanging(NextRun, "reading the index", entry == "FIFO" ? Index : null);
        var again = Load(next, url, 1);

        Assert.False(again.FromCache);
        var warning = Assert.Single(next.Logs.Warnings, w => w.StartsWith("Bundle cache index was damaged", StringComparison.Ordinal));
        Assert.Contains(reason, warning);
        Assert.Empty(next.Logs.Errors);
        // The new index is a regular file in place of the planted entry, and the one elsewhere
        // still has its old text: nothing was written through the link.
        Assert.Equal(DataEntryKind.File, next.Folders.Persistent.KindOf(Index));
        Assert.Equal(kept, File.ReadAllText(elsewhere));
        // Unloading allows the second load in this run. That it comes from the cache shows the
        // replaced index took the new entry.
        again.Bundle!.Unload(false);
        Assert.True(Load(next, url, 1).FromCache);
    }

    [Fact]
    public void A_cached_copy_that_is_a_link_is_damaged_and_downloaded_again_leaving_its_target_alone()
    {
        var url = Publish("b/linked", ContentFixtures.NoteBundle("linked", "fresh"));
        Load(Runtime, url, 1).Bundle!.Unload(false);
        var copy = CachedCopy();
        var target = Path.Combine(_elsewhere.Path, "holiday.jpg");
        // The target keeps the genuine bundle bytes, so reading through the link would succeed.
        // Only the check on the kind of entry can call this copy damaged.
        File.Move(copy, target);
        File.CreateSymbolicLink(copy, target);
        var before = File.ReadAllBytes(target);

        var download = Load(Runtime, url, 1);

        Assert.False(download.FromCache);
        Assert.Null(download.Error);
        Assert.Contains(Runtime.Logs.Warnings, w => w.StartsWith("Cached bundle linked version 1 is damaged", StringComparison.Ordinal) && w.Contains("is a link"));
        Assert.Empty(Runtime.Logs.Errors);
        Assert.Equal(DataEntryKind.File, Runtime.Folders.Persistent.KindOf(CachedCopy()));
        Assert.Equal(before, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_cache_folder_swapped_for_a_link_after_the_cache_opened_is_neither_read_nor_written_through()
    {
        var url = Publish("b/swapped", ContentFixtures.NoteBundle("swapped", "x"));
        Load(Runtime, url, 1).Bundle!.Unload(false);
        var moved = Path.Combine(_elsewhere.Path, "cache");
        // The cache has already opened its folder in this run, so a check made only at opening
        // would miss the swap. The link leads to the same valid index and copy.
        Directory.Move(Folder, moved);
        Directory.CreateSymbolicLink(Folder, moved);
        var before = Snapshot(moved);

        var download = Load(Runtime, url, 1);

        Assert.False(download.FromCache);
        // The refusal comes twice: reading the copy gives the warning below, and the download that
        // should replace it then fails with this error because it can't be stored there either.
        Assert.Equal("BundleCache is a link, not a folder", download.Error);
        Assert.Contains(Runtime.Logs.Warnings, w => w.StartsWith("Cached bundle swapped version 1 is damaged", StringComparison.Ordinal) && w.Contains("BundleCache is a link, not a folder"));
        Assert.Equal(before, Snapshot(moved));
    }

    /// <summary>
    /// Gives one "name:hex" string for each entry, sorted because the file system promises no
    /// order. It reads each entry as a file, so the folder must hold no subfolders.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    [Fact]
    public void The_sweep_removes_only_old_files_of_the_caches_own_naming()
    {
        Directory.CreateDirectory(Folder);
        var dayOld = DateTime.UtcNow - TimeSpan.FromDays(1);
        const string Hex = "00112233445566778899aabbccddeeff";
        // The three forms that are swept: a temporary file of a bundle copy, one of the index, and
        // a copy that no index entry names, as this folder has no index.
        string[] removed = [$".0123456789abcdef0123456789abcdef.bundle.{Hex}.tmp", $".index.json.{Hex}.tmp", "0123456789abcdef0123456789abcdef.bundle"];
        // All are just as old, so the name alone spares them. The near misses include upper-case
        // hex digits and 4 digits where the cache uses 32.
        string[] kept =
        [
            "notes.txt", "holiday.jpg", "0123456789ABCDEF0123456789ABCDEF.bundle", "0123.bundle", "x.tmp", "index.json.bak",
            // Another program's temporary files, of names the cache never gives.
            $".notes.txt.{Hex}.tmp", ".0123.bundle.left-by-a-crash.tmp",
        ];
        foreach (var name in removed.Concat(kept))
        {
            File.WriteAllText(Path.Combine(Folder, name), "x");
            File.SetLastWriteTimeUtc(Path.Combine(Folder, name), dayOld);
        }
        var target = Path.Combine(_elsewhere.Path, "notes.txt");
        File.WriteAllText(target, "mine");
        // The target is aged as well, so an age read through the link would not spare it. The
        // link's own name has the form of a cached copy.
        File.SetLastWriteTimeUtc(target, dayOld);
        File.CreateSymbolicLink(Path.Combine(Folder, "fedcba9876543210fedcba9876543210.bundle"), target);

        _ = Runtime.Service<BundleCache>();

        // The full listing is compared, which also shows that the sweep creates no files.
        Assert.Equal(
            kept.Append("fedcba9876543210fedcba9876543210.bundle").Order(StringComparer.Ordinal),
            Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("mine", File.ReadAllText(target));
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_never_swept()
    {
        var target = Path.Combine(_elsewhere.Path, "photos");
        Directory.CreateDirectory(target);
        // By name and age this file would be swept from a real cache folder; it survives because
        // the folder is reached through a link.
        var old = Path.Combine(target, "0123456789abcdef0123456789abcdef.bundle");
        File.WriteAllText(old, "x");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - TimeSpan.FromDays(1));
        Directory.CreateSymbolicLink(Folder, target);

        _ = Runtime.Service<BundleCache>();

        Assert.True(File.Exists(old));
    }
}
