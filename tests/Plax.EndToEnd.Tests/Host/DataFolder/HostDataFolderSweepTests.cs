/*
 * Checks which leftover files are removed when a data folder is opened. Each test plants files
 * with a chosen age through Write, calls HostDataFolder.Open and disposes the result at once, then
 * looks at what remains. No host run is needed, because opening does the removal. A file goes only
 * if its name and place are the folder's own and it was last written well before; links and recent
 * files stay.
 */
using System.Runtime.Versioning;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host.DataFolder;

namespace Plax.EndToEnd.Tests.Host.DataFolder;

/// <summary>The data folder's own temporary files, left by a run killed mid-write, removed at a later start.</summary>
// Links are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostDataFolderSweepTests : IDisposable
{
    /// <summary>
    /// A temporary file's name is a dot, the final name, these 32 hex digits and ".tmp", as in
    /// ".plax_data.HEX.tmp".
    /// </summary>
    private const string Hex = "0123456789abcdef0123456789abcdef";

    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Data => Path.Combine(_folder.Path, "data");

    [Fact]
    public void Only_the_folders_own_temporary_files_last_written_well_before_the_run_are_removed()
    {
        string[] removed =
        [
            $".preferences.json.{Hex}.tmp", $".tests_velkora.dat.{Hex}.tmp", $".tests_velkora.xml.{Hex}.tmp", $".plax_data.{Hex}.tmp",
            $".Plax-ScreenShot.jpg.{Hex}.tmp", $"Gallery/Plax/.Plax_1.jpg.{Hex}.tmp", $"Gallery/Vembo/.Vembo_vid2.mp4.{Hex}.tmp",
            "Recordings/Plax_1.mp4.part", ".plax-write-check-" + Hex,
        ];
        // These are as old as the ones removed, so only name or place can save them.
        // ".preferences.json.tmp" lacks the digits, "preferences.json.HEX.tmp" lacks the leading
        // dot, and the picture directly in Gallery is in no album.
        string[] kept =
        [
            "dev-backend.db-journal", "preferences.json.damaged-638000000000000000", ".preferences.json.tmp", $"preferences.json.{Hex}.tmp",
            "notes.tmp", "Recordings/Plax_1.mp4", "Recordings/notes.part", $"Gallery/.Plax_1.jpg.{Hex}.tmp", $"Gallery/Plax/Plax_1.jpg",
        ];
        var dayOld = DateTime.UtcNow - TimeSpan.FromDays(1);
        foreach (var name in removed.Concat(kept)) Write(name, dayOld);
        // Another run's, still being written.
        string[] fresh = [$".preferences.json.{Hex[..31]}0.tmp", "Recordings/Plax_2.mp4.part", $"Gallery/Plax/.Plax_2.jpg.{Hex}.tmp"];
        // The first of these names ends its digits in 0 instead of f: still 32 digits, but not the
        // same file as the day-old one above.
        foreach (var name in fresh) Write(name, DateTime.UtcNow);
        // A link of a temporary file's name is not the folder's own file.
        var elsewhere = Path.Combine(_folder.Path, "holiday.jpg");
        File.WriteAllText(elsewhere, "mine");
        // The target is made old too, so a removal that judged the link by its target would not be
        // stopped by the age.
        File.SetLastWriteTimeUtc(elsewhere, dayOld);
        File.CreateSymbolicLink(Path.Combine(Data, $".holiday.jpg.{Hex}.tmp"), elsewhere);

        HostDataFolder.Open(Data, named: true).Dispose();

        // Paths are made relative to the data folder so that they compare directly with the names
        // planted.
        var left = Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Data, f)).ToHashSet();
        Assert.All(removed, name => Assert.DoesNotContain(name, left));
        Assert.All(kept.Concat(fresh).Append($".holiday.jpg.{Hex}.tmp"), name => Assert.Contains(name, left));
        Assert.Equal("mine", File.ReadAllText(elsewhere));
    }

    [Fact]
    public void The_video_encoders_private_folder_left_by_a_killed_run_is_removed_with_its_file_once_both_are_old()
    {
        var dayOld = DateTime.UtcNow - TimeSpan.FromDays(1);
        // Here the ".part" entry is a folder with the video inside, not a file as in the test
        // above.
        Write("Recordings/Plax_1.mp4.part/Plax_1.mp4", dayOld);
        // Another run's, its encoder still writing.
        Write("Recordings/Plax_2.mp4.part/Plax_2.mp4", DateTime.UtcNow);
        // Not the encoder's: a folder in it, and a link of that name to a folder elsewhere.
        Write("Recordings/Plax_3.mp4.part/inner/Plax_3.mp4", dayOld);
        var elsewhere = Path.Combine(_folder.Path, "videos");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "Plax_4.mp4"), "mine");
        File.SetLastWriteTimeUtc(Path.Combine(elsewhere, "Plax_4.mp4"), dayOld);
        Directory.CreateSymbolicLink(Path.Combine(Data, "Recordings", "Plax_4.mp4.part"), elsewhere);
        // Creating an entry renews the time of the folder that holds it, so the folders are made
        // old only after the last write. Plax_2.mp4.part is then an old folder with a fresh file,
        // and only that file's age keeps it.
        foreach (var folder in Directory.GetDirectories(Path.Combine(Data, "Recordings"), "*", SearchOption.AllDirectories))
            Directory.SetLastWriteTimeUtc(folder, dayOld);

        HostDataFolder.Open(Data, named: true).Dispose();

        // Only Plax_1.mp4.part is gone: the one folder that is old, holds an old file and nothing
        // else, and is not a link.
        Assert.Equal(
            ["Plax_2.mp4.part", "Plax_3.mp4.part", "Plax_4.mp4.part"],
            Directory.GetFileSystemEntries(Path.Combine(Data, "Recordings")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(elsewhere, "Plax_4.mp4")));
        Assert.True(File.Exists(Path.Combine(Data, "Recordings", "Plax_3.mp4.part", "inner", "Plax_3.mp4")));
    }

    /// <summary>
    /// Each name has the right shape but fails in one detail: a final name that is not the folder's
    /// own, a picture or video name without its number, or an album that is not one of the
    /// folder's.
    /// </summary>
    [Theory]
    [InlineData(".x.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData(".bashrc.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData(".preferences.json.bak.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData("Gallery/Plax/.IMG_0001.jpg.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData("Gallery/Plax/.Plax_.jpg.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData("Gallery/Camera/.Plax_1.jpg.0123456789abcdef0123456789abcdef.tmp")]
    [InlineData("Gallery/Vembo/.Vembo_vidX.mp4.0123456789abcdef0123456789abcdef.tmp")]
    public void Another_programs_temporary_file_in_the_folder_or_an_album_stays_at_every_start(string name)
    {
        // As in a home folder given as --data, or a phone's gallery shared with other apps.
        Write(name, DateTime.UtcNow - TimeSpan.FromDays(1));

        // Opened twice, since a file spared at one start must also be spared at the next.
        for (var run = 0; run < 2; run++) HostDataFolder.Open(Data, named: true).Dispose();

        Assert.Equal("x", File.ReadAllText(Path.Combine(Data, name)));
    }

    /// <summary>
    /// Creates the parent folders as needed, the data folder included. The time is set last because
    /// writing the content would renew it.
    /// </summary>
    private void Write(string name, DateTime written)
    {
        var path = Path.Combine(Data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        File.SetLastWriteTimeUtc(path, written);
    }
}
