using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Plax.Engine.Native;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.DataFolder;

namespace Plax.EndToEnd.Tests.Host.DataFolder;

/// <summary>The folders of --fresh runs: kept for the user to look at, the newest ten of them.</summary>
// Links, owners and modes are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostFreshDataFolderTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly PrivateTemporaryFolder _folder = new();
    private readonly PrivateTemporaryFolder _victim = new();

    public void Dispose()
    {
        FreshDataFolders.BeforeRemove = null;
        DataRoot.BeforeRemoveEntry = null;
        NativeCalls.Swapped = null;
        _folder.Dispose();
        _victim.Dispose();
    }

    // The folder of an earlier --fresh run, last changed the given minutes after Start, with a file in it.
    private string Earlier(int minute)
    {
        var path = Path.Combine(_folder.Path, FreshDataFolders.Name.New());
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(path, "preferences.json"), "{}");
        Directory.SetLastWriteTimeUtc(path, Start.AddMinutes(minute));
        return path;
    }

    private List<string> FreshFolders() =>
        Directory.GetFileSystemEntries(_folder.Path).Where(p => FreshDataFolders.Name.Is(Path.GetFileName(p))).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void Earlier_folders_but_the_newest_nine_are_removed_and_one_another_run_holds_stays()
    {
        var earlier = Enumerable.Range(0, 12).Select(Earlier).ToList();
        using var heldFolder = DataRoot.Open(earlier[0]);
        using var held = DataFolderLock.Take(heldFolder);
        // Made before the run that holds it wrote anything since.
        Directory.SetLastWriteTimeUtc(earlier[0], Start);

        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));

        Assert.Equal(earlier.Skip(3).Append(earlier[0]).Order(StringComparer.Ordinal), FreshFolders());
    }

    [Theory]
    [InlineData("link", false)]
    [InlineData("file", false)]
    [InlineData("another name", false)]
    [InlineData("writable by others", false)]
    [InlineData("another user's", false)]
    [InlineData("link", true)]
    [InlineData("file", true)]
    [InlineData("another name", true)]
    [InlineData("writable by others", true)]
    [InlineData("another user's", true)]
    public void An_entry_that_is_not_the_users_own_fresh_folder_or_its_claim_is_left_alone(string entry, bool claimed)
    {
        // Only root can give a folder to another user.
        if (entry == "another user's" && !OtherUser.CanBePlayed) return;
        var elsewhere = Path.Combine(_folder.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var path = entry == "another name" ? Path.Combine(_folder.Path, FreshDataFolders.Name.Start + new string('A', 32)) : Path.Combine(_folder.Path, FreshDataFolders.Name.New());
        // As a removal that did not finish leaves one, long ago.
        if (claimed) path = TemporaryFiles.ClaimOf(path);
        switch (entry)
        {
            case "link":
                Directory.CreateSymbolicLink(path, elsewhere);
                break;
            case "file":
                File.WriteAllText(path, "");
                break;
            case "another name":
                Directory.CreateDirectory(path);
                break;
            case "writable by others":
                Directory.CreateDirectory(path);
                File.SetUnixFileMode(path, (UnixFileMode)0x1FF);
                break;
            case "another user's":
                Directory.CreateDirectory(path);
                OtherUser.Owns(path);
                break;
        }
        if (entry != "link") File.SetLastWriteTimeUtc(path, Start);
        for (var minute = 1; minute <= 10; minute++) Earlier(minute);

        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));

        Assert.True(Path.Exists(path), entry);
        Assert.True(Directory.Exists(elsewhere));
        Assert.Equal(9, FreshFolders().Count(p => p != path));
    }

    [Fact]
    public void A_link_inside_a_removed_folder_is_removed_not_followed()
    {
        var elsewhere = Path.Combine(_folder.Path, "elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere, "album"));
        File.WriteAllText(Path.Combine(elsewhere, "album", "photo.jpg"), "photo");
        File.WriteAllText(Path.Combine(elsewhere, "notes.txt"), "notes");
        var old = Earlier(0);
        Directory.CreateSymbolicLink(Path.Combine(old, "Gallery"), Path.Combine(elsewhere, "album"));
        File.CreateSymbolicLink(Path.Combine(old, "notes.txt"), Path.Combine(elsewhere, "notes.txt"));
        Directory.SetLastWriteTimeUtc(old, Start);
        for (var minute = 1; minute <= 9; minute++) Earlier(minute);

        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));

        Assert.False(Path.Exists(old));
        Assert.Equal("photo", File.ReadAllText(Path.Combine(elsewhere, "album", "photo.jpg")));
        Assert.Equal("notes", File.ReadAllText(Path.Combine(elsewhere, "notes.txt")));
    }

    [Theory]
    [InlineData("FIFO")]
    [InlineData("link")]
    public void A_folder_whose_lock_file_is_no_file_is_removed_without_opening_it(string kind)
    {
        var old = Earlier(0);
        var lockFile = Path.Combine(old, DataFolderLock.FileName);
        var outside = Path.Combine(_folder.Path, "outside");
        if (kind == "FIFO") SpecialFiles.MakeFifo(lockFile);
        else File.CreateSymbolicLink(lockFile, outside);
        Directory.SetLastWriteTimeUtc(old, Start);
        for (var minute = 1; minute <= 9; minute++) Earlier(minute);

        var warnings = SpecialFiles.WithoutHanging(() => FreshDataFolders.RemoveOld(_folder.Folder), "the removal", kind == "FIFO" ? lockFile : null);

        Assert.Empty(warnings);
        Assert.False(Path.Exists(old));
        Assert.False(Path.Exists(outside));
    }

    // Before its removal begins, or once the removal has claimed it from its name and fails inside it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_that_cannot_be_removed_is_a_warning_in_the_runs_log_and_the_run_goes_on(bool whileRemoved)
    {
        var earlier = Enumerable.Range(0, 10).Select(Earlier).ToList();
        FreshDataFolders.BeforeRemove = path =>
        {
            if (path == earlier[0] && !whileRemoved) throw new IOException("busy");
        };
        DataRoot.BeforeRemoveEntry = entry =>
        {
            if (whileRemoved && Path.GetFileName(entry) == "preferences.json") throw new IOException("busy");
        };

        var (code, output, error) = HostEntry.Run(HostPlaces.OfThisProcess() with { FreshParent = _folder.Path }, "SceneChooser*en_US*velkora", "--fresh", "--seconds", "0");

        Assert.True(code == HostExitCode.Success, output + error);
        // One claimed and then not emptied names what is left under its claim.
        Assert.Matches($@"\[warning\] The data folder {Regex.Escape(earlier[0])} of an earlier --fresh run could not be removed: {(whileRemoved ? @"\S+\.removing is left: busy; a --fresh run takes it up again once it is left 60 minutes" : "busy")}\n", output);
        var lines = output.Split('\n');
        var folder = lines[Array.IndexOf(lines, "== data folder:") + 1].Trim();
        Assert.EndsWith(FreshDataFolders.Label, folder);
        // What could not be emptied stays where its removal moved it.
        Assert.Equal(earlier.Skip(whileRemoved ? 1 : 0).Append(folder[..^FreshDataFolders.Label.Length]).Order(StringComparer.Ordinal), FreshFolders());
    }

    private string[] Claims() => Directory.GetFileSystemEntries(_folder.Path, ".plax-fresh-*");

    [Fact]
    public void A_removal_refused_after_its_claim_is_a_warning_naming_what_is_left_which_a_sweep_takes_up_once_it_is_left_an_hour()
    {
        var old = Earlier(0);
        Directory.CreateDirectory(Path.Combine(old, "ro"));
        File.WriteAllText(Path.Combine(old, "ro", "a"), "a");
        Directory.SetLastWriteTimeUtc(old, Start);
        for (var minute = 1; minute <= 9; minute++) Earlier(minute);
        RefusedRemovals.Of("a");

        var warning = Assert.Single(FreshDataFolders.RemoveOld(_folder.Folder));

        NativeCalls.Swapped = null;
        var left = Assert.Single(Claims());
        Assert.Equal($"The data folder {old} of an earlier --fresh run could not be removed: {left} is left: {left}/ro/a cannot be removed: Permission denied; "
            + "a --fresh run takes it up again once it is left 60 minutes", warning);
        // Claimed just now: another run's removal of it may still be going on.
        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));
        Assert.Equal([left], Claims());

        Directory.SetLastWriteTimeUtc(left, DateTime.UtcNow - TemporaryFiles.ClaimedAge - TimeSpan.FromMinutes(1));
        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));

        Assert.Equal(FreshFolders(), Directory.GetFileSystemEntries(_folder.Path).Order(StringComparer.Ordinal));
        Assert.Equal(9, FreshFolders().Count);
    }

    [Fact]
    public void A_claim_left_again_is_told_again_under_a_claim_of_the_same_length_marked_changed()
    {
        var left = TemporaryFiles.ClaimOf(Earlier(0));
        Directory.Move(Path.Combine(_folder.Path, Path.GetFileName(TemporaryFiles.ClaimedOf(Path.GetFileName(left))!)), left);
        // What an earlier removal left: the folder it could not remove alone.
        File.Delete(Path.Combine(left, "preferences.json"));
        Directory.CreateDirectory(Path.Combine(left, "ro"));
        File.WriteAllText(Path.Combine(left, "ro", "a"), "a");
        Directory.SetLastWriteTimeUtc(left, Start);
        RefusedRemovals.Of("a");

        var warning = Assert.Single(FreshDataFolders.RemoveOld(_folder.Folder));

        var again = Assert.Single(Claims());
        Assert.NotEqual(left, again);
        Assert.Equal(left.Length, again.Length);
        Assert.StartsWith($"The data folder {left} of an earlier --fresh run could not be removed: {again} is left: {again}/ro/a cannot be removed: Permission denied;", warning);
        // Its claim marked it changed, though nothing in it went: not taken up again until it is left an hour.
        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));
        Assert.Equal([again], Claims());
    }

    [Fact]
    public void An_old_folder_holding_a_tree_300_folders_deep_is_removed_whole()
    {
        var old = Earlier(0);
        var deep = old;
        for (var i = 0; i < 300; i++) deep = Path.Combine(deep, "d");
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(deep, "photo.jpg"), "photo");
        Directory.SetLastWriteTimeUtc(old, Start);
        for (var minute = 1; minute <= 9; minute++) Earlier(minute);

        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));

        Assert.False(Path.Exists(old));
        Assert.Equal(FreshFolders(), Directory.GetFileSystemEntries(_folder.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_signal_during_the_sweep_ends_it_at_the_next_entry_and_the_run_stops_telling_what_is_left()
    {
        var older = Earlier(-1);
        var old = Earlier(0);
        for (var i = 0; i < 100; i++) File.WriteAllText(Path.Combine(old, $"file-{i}"), "x");
        Directory.SetLastWriteTimeUtc(old, Start);
        for (var minute = 1; minute <= 9; minute++) Earlier(minute);
        HostRun? run = null;
        var met = 0;
        DataRoot.BeforeRemoveEntry = _ =>
        {
            if (++met == 10) run!.Signals!.Take(PosixSignal.SIGTERM);
        };
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = HostProgram.Run(["SceneChooser*en_US*velkora", "--fresh", "--seconds", "0"], HostPlaces.OfThisProcess() with { FreshParent = _folder.Path }, output, error, started => run = started);

        Assert.True(code == HostExitCode.Terminated, output.ToString() + error);
        // Of the newer old folder, removed first, the ten entries met; the sweep ends there, the older one untouched.
        Assert.Equal(10, met);
        var left = Assert.Single(Claims());
        // Its hundred files, preferences.json and the lock taken before its removal, but those ten.
        Assert.Equal(102 - 10, Directory.GetFileSystemEntries(left).Length);
        Assert.True(Directory.Exists(older));
        Assert.Contains($"[warning] The data folder {old} of an earlier --fresh run could not be removed: {left} is left: the removal was stopped; ", output.ToString());
        Assert.Contains("== stopped by SIGTERM", output.ToString());
    }

    [Fact]
    public void A_fresh_run_leaves_ten_fresh_folders_its_own_among_them()
    {
        var earlier = Enumerable.Range(0, 11).Select(Earlier).ToList();
        var environment = new Dictionary<string, string?> { ["TMPDIR"] = _folder.Path };

        var (code, output, error) = HostProcess.RunAs(new HostLaunch(Environment: environment), "SceneChooser*en_US*velkora", "--fresh", "--seconds", "0");

        Assert.True(code == 0, output + error);
        const string Label = " (new, temporary: kept until the 10th --fresh run after this one starts)";
        var lines = output.Split('\n');
        var line = lines[Array.IndexOf(lines, "== data folder:") + 1].Trim();
        Assert.EndsWith(Label, line);
        var folder = line[..^Label.Length];
        Assert.Equal(earlier.Skip(2).Append(folder).Order(StringComparer.Ordinal), FreshFolders());
    }

    [Theory]
    [InlineData("Gallery/Plax")]
    [InlineData("Gallery/Plax/photo.jpg")]
    public void A_folder_inside_an_old_folder_swapped_for_a_link_as_the_sweep_meets_it_leaves_every_file_the_link_leads_to(string swapped)
    {
        for (var i = 0; i < 200; i++) File.WriteAllText(Path.Combine(_victim.Path, $"file-{i}"), "victim's");
        var old = Earlier(0);
        // Gallery writable by another user, as the sweep found it.
        Directory.CreateDirectory(Path.Combine(old, "Gallery", "Plax"));
        File.SetUnixFileMode(Path.Combine(old, "Gallery"), (UnixFileMode)0x1FF);
        File.WriteAllText(Path.Combine(old, "Gallery", "Plax", "photo.jpg"), "photo");
        Directory.SetLastWriteTimeUtc(old, Start);
        for (var minute = 1; minute <= 9; minute++) Earlier(minute);
        var aside = Path.Combine(_folder.Path, "aside");
        DataRoot.BeforeRemoveEntry = entry =>
        {
            if (!entry.EndsWith("/" + swapped, StringComparison.Ordinal) || Path.Exists(aside)) return;
            if (Directory.Exists(entry)) Directory.Move(entry, aside);
            else File.Move(entry, aside);
            Directory.CreateSymbolicLink(entry, _victim.Path);
        };

        Assert.Empty(FreshDataFolders.RemoveOld(_folder.Folder));

        Assert.Equal(200, Directory.GetFiles(_victim.Path).Length);
        Assert.False(Path.Exists(old));
        Assert.Equal(9, FreshFolders().Count);
    }

    [Fact]
    public void Two_sweeps_at_once_remove_the_old_folders_once_and_neither_warns_of_a_folder_the_other_removed()
    {
        var earlier = Enumerable.Range(0, 12).Select(Earlier).ToList();
        IReadOnlyList<string>? other = null;
        var started = false;
        // The other run sweeps whole while this one holds the first folder's lock, about to remove it.
        FreshDataFolders.BeforeRemove = path =>
        {
            if (started) return;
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
        Assert.Equal(FreshFolders(), Directory.GetFileSystemEntries(_folder.Path).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_temporary_folder_others_may_write_in_and_not_sticky_or_one_below_such_a_folder_refuses_fresh_with_one_line_and_nothing_is_made_there(bool below)
    {
        var shared = Path.Combine(_folder.Path, "shared");
        Directory.CreateDirectory(shared);
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF);
        // A temporary folder of the user's alone, in a folder any user may rename it in.
        var temporary = below ? Directory.CreateDirectory(Path.Combine(shared, "tmp"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName : shared;

        var (code, output, error) = HostEntry.Run(HostPlaces.OfThisProcess() with { FreshParent = temporary }, "SceneChooser*en_US*velkora", "--fresh", "--seconds", "0");

        Assert.Equal((1, ""), (code, output));
        var why = below ? $"is in {shared}, which is writable by others and not sticky (mode 0777)" : "is writable by others and not sticky (mode 0777)";
        Assert.Equal($"plax host: --fresh: the temporary folder {temporary} {why}: a folder made in it is not safe from other users; set TMPDIR to a folder of your own or name one with --data DIR\n", error);
        Assert.Empty(Directory.GetFileSystemEntries(temporary));
    }
}
