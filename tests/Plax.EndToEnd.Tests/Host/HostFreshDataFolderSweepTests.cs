/*
 * Drives FreshDataFolders.RemoveOld, which in these tests leaves the nine newest folders, and the
 * check of the parent folder that --fresh makes. Earlier builds folders with set ages, so which
 * ones are old does not hang on the clock. Static hooks let a test act just before a folder or an
 * entry is removed, or put another parent in place of the temporary folder; Dispose clears them so
 * that they do not reach other tests.
 */
using System.Runtime.Versioning;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>The sweep of old --fresh folders against another user and another run: nothing outside is removed, nothing is told twice.</summary>
// Links and modes are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostFreshDataFolderSweepTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly TemporaryDataFolder _folder = new();
    private readonly TemporaryDataFolder _victim = new();

    public void Dispose()
    {
        FreshDataFolders.ParentInstead = null;
        FreshDataFolders.BeforeRemove = null;
        DataRoot.BeforeRemoveEntry = null;
        _folder.Dispose();
        _victim.Dispose();
    }

    // The folder of an earlier --fresh run, last changed the given minutes after Start, with a file in it.
    private string Earlier(int minute)
    {
        var path = Path.Combine(_folder.Path, FreshDataFolders.NewName());
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(path, "preferences.json"), "{}");
        // Must come last: writing the file inside sets the folder's own time to now.
        Directory.SetLastWriteTimeUtc(path, Start.AddMinutes(minute));
        return path;
    }

    private List<string> FreshFolders() =>
        Directory.GetFileSystemEntries(_folder.Path).Where(p => FreshDataFolders.IsName(Path.GetFileName(p))).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// The first row swaps a folder the sweep would descend into, the second a plain file, which
    /// becomes a link to a folder.
    /// </summary>
    [Theory]
    [InlineData("Gallery/Plax")]
    [InlineData("Gallery/Plax/photo.jpg")]
    public void A_folder_inside_an_old_folder_swapped_for_a_link_as_the_sweep_meets_it_leaves_every_file_the_link_leads_to(string swapped)
    {
        for (var i = 0; i < 200; i++) File.WriteAllText(Path.Combine(_victim.Path, $"file-{i}"), "victim's");
        var old = Earlier(0);
        // Gallery writable by another user, as the sweep found it.
        Directory.CreateDirectory(Path.Combine(old, "Gallery", "Plax"));
        // 0x1FF is 0777 in octal. It is set after creation because the process's umask would take
        // bits from a mode given to CreateDirectory.
        File.SetUnixFileMode(Path.Combine(old, "Gallery"), (UnixFileMode)0x1FF);
        File.WriteAllText(Path.Combine(old, "Gallery", "Plax", "photo.jpg"), "photo");
        // Making Gallery changed the folder's time to now, which would make it the newest and
        // spare it. Set back, it is the oldest of ten, the one past the nine kept.
        Directory.SetLastWriteTimeUtc(old, Start);
        for (var minute = 1; minute <= 9; minute++) Earlier(minute);
        var aside = Path.Combine(_folder.Path, "aside");
        DataRoot.BeforeRemoveEntry = entry =>
        {
            // The moved entry doubles as the sign that the swap is done, so it happens once even
            // if the same path comes up again.
            if (!entry.EndsWith("/" + swapped, StringComparison.Ordinal) || Path.Exists(aside)) return;
            if (Directory.Exists(entry)) Directory.Move(entry, aside);
            else File.Move(entry, aside);
            Directory.CreateSymbolicLink(entry, _victim.Path);
        };

        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));

        Assert.Equal(200, Directory.GetFiles(_victim.Path).Length);
        // The old folder goes whole, so the link in it was removed as an entry and not followed.
        Assert.False(Path.Exists(old));
        Assert.Equal(9, FreshFolders().Count);
    }

    [Fact]
    public void Two_sweeps_at_once_remove_the_old_folders_once_and_neither_warns_of_a_folder_the_other_removed()
    {
        // The index in this list is also the age in minutes, 0 to 11. The three oldest, 0 to 2,
        // are past the nine kept.
        var earlier = Enumerable.Range(0, 12).Select(Earlier).ToList();
        IReadOnlyList<string>? other = null;
        var started = false;
        // The other run sweeps whole while this one holds the first folder's lock, about to remove it.
        FreshDataFolders.BeforeRemove = path =>
        {
            if (started) return;
            // Set before the nested sweep, which calls this same hook and would otherwise start
            // another sweep inside itself.
            started = true;
            // Changed by the lock file made: set back, so that both runs see the same ages.
            Directory.SetLastWriteTimeUtc(path, Start.AddMinutes(earlier.IndexOf(path)));
            other = FreshDataFolders.RemoveOld(_folder.Folder);
        };

        var warnings = FreshDataFolders.RemoveOld(_folder.Folder);

        Assert.Empty(warnings);
        Assert.NotNull(other);
        Assert.Empty(other);
        Assert.Equal(earlier.Skip(3).Order(StringComparer.Ordinal), FreshFolders());
        // Nothing but the kept folders may remain, so no lock file or half-removed folder is left
        // beside them.
        Assert.Equal(FreshFolders(), Directory.GetFileSystemEntries(_folder.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_temporary_folder_others_may_write_in_and_not_sticky_refuses_fresh_with_one_line_and_nothing_is_made_there()
    {
        var shared = Path.Combine(_folder.Path, "shared");
        Directory.CreateDirectory(shared);
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF);
        FreshDataFolders.ParentInstead = shared;

        var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--fresh", "--seconds", "0");

        Assert.Equal((1, ""), (code, output));
        Assert.Equal($"plax host: --fresh: the temporary folder {shared} is writable by others and not sticky (mode 0777): a folder made in it is not safe from other users; set TMPDIR to a folder of your own or name one with --data DIR\n", error);
        Assert.Empty(Directory.GetFileSystemEntries(shared));
    }
}
