/*
 * Plants one unsuitable entry in a data folder, runs the host on it, and checks that it stops with
 * a single error line and leaves the folder and the files outside untouched. The entry is then
 * removed and the same command must succeed. Two more tests mark the limits of the refusal: the
 * data folder may itself be reached through links, and files that are only read or are replaced by
 * a rename may have a second name.
 */
using System.Runtime.Versioning;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests.Host.DataFolder;

/// <summary>
/// A data folder whose entries are links, FIFOs, of the wrong kind or second names of files outside it:
/// refused before the run, and used once mended.
/// </summary>
// Links and FIFOs are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostDataFolderEntryTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The data folder is one level inside the temporary folder, so that Elsewhere can sit beside
    /// it: outside the data folder, yet removed with it.
    /// </summary>
    private string Data => Path.Combine(_folder.Path, "data");

    private string Elsewhere => Path.Combine(_folder.Path, "elsewhere");

    /// <summary>
    /// The first value is a path relative to the data folder, the second selects a case of the
    /// switch in the test, and the third is the text expected right after the full path in the
    /// error line. A new kind of entry needs its own case, because an unknown one falls to the
    /// default and becomes an empty file.
    /// </summary>
    public static TheoryData<string, string, string> HostileEntries => new()
    {
        // entry, what it is made, what the line says
        { "BundleCache", "link to a folder", "is a link, not a folder" },
        { "BundleCache/index.json", "link to a file", "is a link, not a file" },
        { "preferences.json", "link to /dev/zero", "is a link, not a file" },
        { "preferences.json", "FIFO", "is a FIFO, not a file" },
        { "plax_data", "link to a file", "is a link, not a file" },
        { "tests_velkora.dat", "FIFO", "is a FIFO, not a file" },
        { "tests_velkora.xml", "folder", "is a folder, not a file" },
        { "analytics-events.jsonl", "link to a file", "is a link, not a file" },
        { "analytics-events.1.jsonl", "dangling link", "is a link, not a file" },
        { "dev-backend.db", "link to a file", "is a link, not a file" },
        { "dev-backend.db-journal", "link to a file", "is a link, not a file" },
        { "dev-backend.db-wal", "FIFO", "is a FIFO, not a file" },
        { "dev-backend.db-shm", "link to /dev/zero", "is a link, not a file" },
        { "Recordings", "file", "is a file, not a folder" },
        { "Gallery", "link to a folder", "is a link, not a folder" },
        { "Gallery/Plax", "link to a folder", "is a link, not a folder" },
        { ".plax.lock", "link to a file", "is a link, not a file" },
        { "Plax-ScreenShot.jpg", "link to a file", "is a link, not a file" },
        { "packaged", "link to a folder", "is a link, not a folder" },
        // A file written in place that has a second name outside the folder.
        { "analytics-events.jsonl", "hard link to a file", "is a file of 2 links, not a file of its own" },
        { "analytics-events.1.jsonl", "hard link to a file", "is a file of 2 links, not a file of its own" },
        { "dev-backend.db", "hard link to a file", "is a file of 2 links, not a file of its own" },
        { "dev-backend.db-journal", "hard link to a file", "is a file of 2 links, not a file of its own" },
        { "dev-backend.db-wal", "hard link to a file", "is a file of 2 links, not a file of its own" },
        { "dev-backend.db-shm", "hard link to a file", "is a file of 2 links, not a file of its own" },
        { ".plax.lock", "hard link to a file", "is a file of 2 links, not a file of its own" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void An_entry_that_is_a_link_or_not_what_it_should_be_stops_the_host_before_the_run_and_a_mended_folder_runs(string entry, string made, string reason)
    {
        // Entries such as "Gallery/Plax" and "BundleCache/index.json" need their parent folder
        // before they can be planted.
        Directory.CreateDirectory(Path.Combine(Data, "Gallery"));
        Directory.CreateDirectory(Path.Combine(Data, "BundleCache"));
        Directory.CreateDirectory(Elsewhere);
        var note = Path.Combine(Elsewhere, "notes.txt");
        File.WriteAllText(note, "day-old notes");
        File.SetLastWriteTimeUtc(note, DateTime.UtcNow - TimeSpan.FromDays(1));
        var path = Path.Combine(Data, entry);
        switch (made)
        {
            case "link to a folder":
                // For "Gallery" and "BundleCache" the folder made above is in the way, and a link
                // cannot be created where something exists. The folder is still empty, so a plain
                // delete is enough.
                if (Directory.Exists(path)) Directory.Delete(path);
                Directory.CreateSymbolicLink(path, Elsewhere);
                break;
            case "link to a file": File.CreateSymbolicLink(path, note); break;
            // The note and the entry become two names of one file, which gives the "2 links" of
            // the expected message. Writing in place through the entry would change the note
            // outside.
            case "hard link to a file": SpecialFiles.MakeHardLink(note, path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The target is never created, so File.Exists would report nothing here although the
            // link itself is present.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(Elsewhere, "none")); break;
            case "FIFO": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: File.WriteAllText(path, ""); break;
        }
        // Taken after planting, so the unsuitable entry is part of the state that must stay the
        // same.
        var before = Entries(Data);

        // Opening a FIFO blocks until its other end is opened, and /dev/zero never ends when read.
        // The guard turns such a wait into a failed test, and it is told the FIFO's path when
        // there is one.
        var (code, output, error) = SpecialFiles.WithoutHanging(
            () => HostEntry.Run("SceneChooser*en_US*velkora", "--data", Data, "--seconds", "1"), "the host", made == "FIFO" ? [path] : []);

        // Exit code 1, not the 2 of a malformed command line: the arguments are fine and the
        // folder is not.
        Assert.Equal((1, ""), (code, output));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("plax host: ", line);
        Assert.Contains(path + " " + reason, line);
        // The list of names is unchanged, so the host made nothing in the folder, not even its
        // lock file, before refusing it.
        Assert.Equal(before, Entries(Data));
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(Elsewhere).Select(Path.GetFileName));
        Assert.Equal("day-old notes", File.ReadAllText(note));

        // Directory.Exists follows links, so LinkTarget tells a real folder from a link to one.
        // The folder planted as "tests_velkora.xml" is deleted as a folder, while the link at
        // "Gallery" is removed by File.Delete, which leaves its target alone.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Delete(path);
        else File.Delete(path);
        // Mended means that the entry is simply gone, so this run also shows that the host manages
        // without it.
        var again = HostEntry.Run("SceneChooser*en_US*velkora", "--data", Data, "--seconds", "1");
        Assert.True(again.Code == 0, again.Output + again.Error);
    }

    [Fact]
    public void The_data_folder_itself_and_its_parent_may_be_links()
    {
        var real = Path.Combine(_folder.Path, "real", "data");
        Directory.CreateDirectory(real);
        // Two links lie on the way: "linked" leads to "parent/data", and "parent" leads to "real".
        // The host is given only the first.
        Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "parent"), Path.Combine(_folder.Path, "real"));
        var linked = Path.Combine(_folder.Path, "linked");
        Directory.CreateSymbolicLink(linked, Path.Combine(_folder.Path, "parent", "data"));

        var (code, output, error) = HostEntry.Run("Stadium_AR*en_US*velkora", "--data", linked, "--seconds", "3");

        Assert.True(code == 0, output + error);
        // Looking under the real path shows that the files were written through the links, and
        // that no link was replaced by a new folder.
        Assert.True(File.Exists(Path.Combine(real, Preferences.FileName)));
    }

    [Fact]
    public void Files_replaced_by_a_rename_or_only_read_may_have_a_second_name()
    {
        Directory.CreateDirectory(Data);
        // The first run creates the files, so that there is something to give a second name.
        Assert.Equal(0, HostEntry.Run("Stadium_AR*en_US*velkora", "--data", Data, "--seconds", "3").Code);
        Directory.CreateDirectory(Elsewhere);
        foreach (var name in new[] { Preferences.FileName, "plax_data", "tests_velkora.xml" })
            SpecialFiles.MakeHardLink(Path.Combine(Data, name), Path.Combine(Elsewhere, name));
        // Read before the second run, to compare with what the outside name holds after it. Had
        // the host written in place, both names would show the new content.
        var preferences = File.ReadAllText(Path.Combine(Data, Preferences.FileName));

        var (code, output, error) = HostEntry.Run("Stadium_AR*en_US*velkora", "--data", Data, "--seconds", "3");

        Assert.True(code == 0, output + error);
        // The rename gave the folder's name a new file; the second name keeps the earlier one.
        Assert.Equal(preferences, File.ReadAllText(Path.Combine(Elsewhere, Preferences.FileName)));
    }

    /// <summary>
    /// Enumeration order is not guaranteed, so the paths are sorted to make two calls comparable.
    /// Only names are compared, not contents.
    /// </summary>
    private static string[] Entries(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
}
