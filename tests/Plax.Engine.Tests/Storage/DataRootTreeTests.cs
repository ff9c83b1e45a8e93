using System.Runtime.Versioning;
using Plax.Engine.Core;
using Plax.Engine.Native;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

/// <summary>Whole trees beneath a held folder: removed after a claim, never through a link, and paths beneath no held folder refused.</summary>
// Links are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class DataRootTreeTests : IDisposable
{
    private readonly PrivateTemporaryFolder _data = new();
    private readonly PrivateTemporaryFolder _victim = new();

    public DataRootTreeTests()
    {
        for (var i = 0; i < 20; i++) File.WriteAllText(Path.Combine(_victim.Path, $"file-{i}"), "victim's");
        Directory.CreateDirectory(Path.Combine(_victim.Path, "inner"));
        File.WriteAllText(Path.Combine(_victim.Path, "inner", "deep"), "victim's");
    }

    public void Dispose()
    {
        DataRoot.BeforeRemoveEntry = null;
        NativeCalls.Swapped = null;
        _data.Dispose();
        _victim.Dispose();
    }

    private string PathOf(string relative) => Path.Combine(_data.Path, relative);

    private void AssertVictimWhole()
    {
        Assert.Equal(21, Directory.GetFileSystemEntries(_victim.Path).Length);
        Assert.Equal("victim's", File.ReadAllText(Path.Combine(_victim.Path, "inner", "deep")));
    }

    // An old folder as another user may leave it: Gallery/Plax with files, and links to the victim's folder and file.
    private void MakeTree()
    {
        Directory.CreateDirectory(PathOf("old/Gallery/Plax"));
        File.WriteAllText(PathOf("old/Gallery/Plax/photo.jpg"), "photo");
        File.WriteAllText(PathOf("old/preferences.json"), "{}");
        Directory.CreateSymbolicLink(PathOf("old/linked-folder"), _victim.Path);
        File.CreateSymbolicLink(PathOf("old/linked-file"), Path.Combine(_victim.Path, "file-0"));
    }

    [Theory]
    [InlineData("Gallery")]
    [InlineData("Gallery/Plax")]
    [InlineData("Gallery/Plax/photo.jpg")]
    public void A_link_swapped_in_while_a_tree_is_removed_is_removed_as_a_link_and_the_folder_it_leads_to_keeps_every_file(string swapped)
    {
        MakeTree();
        var aside = Path.Combine(_victim.Path, "..", Path.GetFileName(_victim.Path) + "-aside-" + Guid.NewGuid().ToString("N"));
        DataRoot.BeforeRemoveEntry = entry =>
        {
            if (!entry.EndsWith("/" + swapped, StringComparison.Ordinal) || Path.Exists(aside)) return;
            // As another user would: the entry moved away, a link to the victim's folder in its place.
            if (Directory.Exists(entry)) Directory.Move(entry, aside);
            else File.Move(entry, aside);
            Directory.CreateSymbolicLink(entry, _victim.Path);
        };

        try
        {
            Assert.True(_data.Folder.RemoveTree("old"));

            AssertVictimWhole();
            Assert.True(Path.Exists(aside));
            Assert.Equal([], Directory.GetFileSystemEntries(_data.Path));
        }
        finally
        {
            if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true);
            else File.Delete(aside);
        }
    }

    [Fact]
    public void A_tree_is_claimed_by_a_rename_first_and_a_second_removal_finds_it_gone()
    {
        MakeTree();
        string? claimed = null;
        DataRoot.BeforeRemoveEntry = entry =>
        {
            claimed ??= entry;
            // Another run removing the same tree now finds nothing at its name.
            Assert.False(_data.Folder.RemoveTree("old"));
        };

        Assert.True(_data.Folder.RemoveTree("old"));

        Assert.NotNull(claimed);
        Assert.StartsWith(PathOf(".old."), claimed);
        Assert.Contains(TemporaryFiles.ClaimedEnding + "/", claimed);
        Assert.Equal([], Directory.GetFileSystemEntries(_data.Path));
        AssertVictimWhole();
    }

    [Fact]
    public void A_link_in_the_trees_place_is_removed_as_a_link()
    {
        Directory.CreateSymbolicLink(PathOf("old"), _victim.Path);

        Assert.True(_data.Folder.RemoveTree("old"));

        Assert.Equal([], Directory.GetFileSystemEntries(_data.Path));
        AssertVictimWhole();
    }

    [Fact]
    public void A_tree_200_folders_deep_is_removed_whole_with_a_few_of_its_folders_open_at_once()
    {
        var deep = PathOf("old");
        for (var i = 0; i < 200; i++)
        {
            deep = Path.Combine(deep, "d");
            Directory.CreateDirectory(deep);
            File.WriteAllText(Path.Combine(deep, "file"), "x");
            // A branch now and then, so that the removal comes back up to folders it no longer holds open.
            if (i % 30 == 0) Directory.CreateDirectory(Path.Combine(deep, "side", "inner"));
        }
        Directory.CreateSymbolicLink(Path.Combine(deep, "linked-folder"), _victim.Path);
        var mostOpen = 0;
        DataRoot.BeforeRemoveEntry = _ => mostOpen = System.Math.Max(mostOpen, OpenFoldersBeneath(_data.Path));

        Assert.True(_data.Folder.RemoveTree("old"));

        Assert.Equal([], Directory.GetFileSystemEntries(_data.Path));
        AssertVictimWhole();
        Assert.InRange(mostOpen, 2, 20);
    }

    // How many of this process's descriptors are open on entries beneath the folder.
    private static int OpenFoldersBeneath(string folder) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Count(descriptor =>
        {
            try
            {
                return descriptor.LinkTarget?.StartsWith(folder + "/", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                // Closed meanwhile.
                return false;
            }
        });

    [Fact]
    public void An_entry_the_system_refuses_to_remove_stays_in_the_claimed_tree_and_the_failure_names_both()
    {
        MakeTree();
        Directory.CreateDirectory(PathOf("old/ro"));
        File.WriteAllText(PathOf("old/ro/a"), "a");
        RefusedRemovals.Of("a");

        var e = Assert.Throws<TreeLeftException>(() => _data.Folder.RemoveTree("old"));

        NativeCalls.Swapped = null;
        var left = Assert.Single(Directory.GetFileSystemEntries(_data.Path));
        Assert.Equal(left, e.Left);
        Assert.Equal($"{left} is left: {left}/ro/a cannot be removed: Permission denied", e.Message);
        // What could be removed is.
        Assert.Equal([Path.Combine(left, "ro")], Directory.GetFileSystemEntries(left));
        Assert.Equal([Path.Combine(left, "ro", "a")], Directory.GetFileSystemEntries(Path.Combine(left, "ro")));
        AssertVictimWhole();
    }

    [Fact]
    public void A_stop_asked_for_during_a_removal_ends_it_at_the_next_entry_and_leaves_the_rest_claimed()
    {
        Directory.CreateDirectory(PathOf("old"));
        for (var i = 0; i < 20; i++) File.WriteAllText(PathOf($"old/file-{i}"), "x");
        using var stop = new CancellationTokenSource();
        var met = 0;
        DataRoot.BeforeRemoveEntry = _ =>
        {
            if (++met == 5) stop.Cancel();
        };

        var e = Assert.Throws<TreeLeftException>(() => _data.Folder.RemoveTree("old", stop.Token));

        Assert.Equal(5, met);
        Assert.Equal($"{e.Left} is left: the removal was stopped", e.Message);
        Assert.Equal(15, Directory.GetFileSystemEntries(e.Left).Length);
        Assert.Equal([e.Left], Directory.GetFileSystemEntries(_data.Path));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a folder")]
    public void An_absolute_path_beneath_no_folder_the_runtime_holds_is_refused_and_nothing_there_is_read_or_written(string what)
    {
        using var runtime = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = _data.Folder });
        var outside = Path.Combine(_victim.Path, "file-0");

        var e = Assert.Throws<FileFailure>(() => runtime.Folders.Holding(what == "a file" ? outside : _victim.Path));

        Assert.Contains("is beneath no data folder of the app", e.Message);
        Assert.Throws<FileFailure>(() => runtime.Folders.Persistent.WriteAllBytes(outside, [1]));
        Assert.Throws<FileFailure>(() => runtime.Folders.Persistent.Delete(outside));
        Assert.Same(runtime.Folders.Persistent, runtime.Folders.Holding(Path.Combine(_data.Path, "any", "file")));
        AssertVictimWhole();
    }

    [Fact]
    public void A_mode_and_a_last_write_are_set_on_the_entry_itself_and_a_link_is_refused_not_followed()
    {
        Directory.CreateDirectory(PathOf("pack"));
        File.WriteAllText(PathOf("pack/file"), "x");
        File.SetLastWriteTimeUtc(PathOf("pack/file"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Directory.SetLastWriteTimeUtc(PathOf("pack"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        File.CreateSymbolicLink(PathOf("pack/link"), Path.Combine(_victim.Path, "file-0"));
        var victimMode = File.GetUnixFileMode(Path.Combine(_victim.Path, "file-0"));

        _data.Folder.SetMode("pack/file", UnixFileMode.UserRead);
        _data.Folder.Touch("pack");
        _data.Folder.Touch("pack/file");
        var e = Assert.Throws<FileFailure>(() => _data.Folder.SetMode("pack/link", (UnixFileMode)0x1FF));

        Assert.Equal("link is a link, not a file", e.Message);
        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(PathOf("pack/file")));
        Assert.True(Directory.GetLastWriteTimeUtc(PathOf("pack")) > DateTime.UtcNow.AddMinutes(-1));
        Assert.True(File.GetLastWriteTimeUtc(PathOf("pack/file")) > DateTime.UtcNow.AddMinutes(-1));
        Assert.Equal(victimMode, File.GetUnixFileMode(Path.Combine(_victim.Path, "file-0")));
    }
}
