using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Plax.Engine.Native;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;

namespace Plax.EndToEnd.Tests.Host.DataFolder;

// File modes are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostDataFolderTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string> Faults => new()
    {
        { "file", "is a file, not a folder" },
        { "missing-parent", "cannot be made: its parent" },
        { "unwritable", "cannot be written" },
        { "damaged-database", "scores file" },
        { "database-of-other-columns", "its players table has the columns (id TEXT, score INTEGER)" },
        { "read-only-database", "cannot be written: SQLite Error 8" },
        { "preferences-folder", "the preferences file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_data_folder_the_run_cannot_use_gives_one_line_on_standard_error_and_exit_code_1(string fault, string reason)
    {
        var data = Path.Combine(_folder.Path, "data");
        switch (fault)
        {
            case "file":
                File.WriteAllText(data, "");
                break;
            case "missing-parent":
                data = Path.Combine(_folder.Path, "absent", "data");
                break;
            case "unwritable":
                // A folder nobody may write into, the superuser included.
                data = "/proc";
                break;
            case "damaged-database":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, DataFolderEntries.DatabaseFile), new string('x', 4096));
                break;
            case "database-of-other-columns":
                Directory.CreateDirectory(data);
                SqliteFiles.Make(Path.Combine(data, DataFolderEntries.DatabaseFile), "CREATE TABLE players (id TEXT, score INTEGER)");
                break;
            case "read-only-database":
                Directory.CreateDirectory(data);
                var database = Path.Combine(data, DataFolderEntries.DatabaseFile);
                SqliteFiles.Make(database, "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reached INTEGER NOT NULL)");
                // A file format write version above 2: SQLite reads the file but will not write it, the superuser included.
                using (var file = File.OpenWrite(database))
                {
                    file.Position = 18;
                    file.WriteByte(3);
                }
                break;
            case "preferences-folder":
                Directory.CreateDirectory(Path.Combine(data, "preferences.json"));
                break;
        }

        var (code, _, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--data", data, "--seconds", "1");

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("plax host: ", line);
        Assert.Contains(data, line);
        Assert.Contains(reason, line);
        Assert.False(fault == "missing-parent" && Directory.Exists(Path.GetDirectoryName(data)), "a mistyped --data grew a folder");
    }

    // The system refuses what the host does in or for the folder: the line says so once, in the system's words,
    // naming neither the write check's file nor the path twice, and says what to do.
    [Theory]
    [InlineData("write check", "the data folder DATA cannot be written: Permission denied; run with another --data folder or --fresh")]
    [InlineData("new folder", "the data folder DATA cannot be made: Permission denied; run with another --data folder or --fresh")]
    [InlineData("fresh folder", "the data folder FRESH cannot be made: Permission denied; set TMPDIR to a folder of your own or name one with --data DIR")]
    [InlineData("lock file", "the data folder DATA cannot be locked: .plax.lock cannot be opened: Permission denied")]
    public void A_folder_the_system_refuses_is_one_line_in_its_words_with_what_to_do(string refused, string line)
    {
        var data = Path.Combine(_folder.Path, "data");
        if (refused is "write check" or "lock file") Directory.CreateDirectory(data);
        NativeCalls.Swapped = NativeCalls.System with
        {
            OpenAt = (at, name, flags, mode) => (refused == "write check" && HostDataFolder.WriteCheck.Is(name)) || (refused == "lock file" && name == DataFolderLock.FileName)
                ? NativeCalls.Fail(NativeError.AccessDenied)
                : NativeCalls.System.OpenAt(at, name, flags, mode),
            MakeFolderAt = (at, name, mode) => (refused == "new folder" && name == "data") || (refused == "fresh folder" && FreshDataFolders.Name.Is(name))
                ? NativeCalls.Fail(NativeError.AccessDenied)
                : NativeCalls.System.MakeFolderAt(at, name, mode),
        };
        try
        {
            var (code, output, error) = HostEntry.Run(HostPlaces.OfThisProcess() with { FreshParent = _folder.Path }, ["SceneChooser*en_US*velkora", "--seconds", "0", .. refused == "fresh folder" ? ["--fresh"] : new[] { "--data", data }]);

            Assert.Equal((1, ""), (code, output));
            var told = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var fresh = Regex.Match(told, "/plax-fresh-[0-9a-f]{32}").Value;
            Assert.Equal("plax host: " + line.Replace("DATA", data, StringComparison.Ordinal).Replace("FRESH", _folder.Path + fresh, StringComparison.Ordinal), told);
        }
        finally
        {
            NativeCalls.Swapped = null;
        }
    }

    [Fact]
    public void Fresh_runs_on_a_new_temporary_data_folder_and_names_it_in_the_summary()
    {
        // The system's temporary folder, this test's own.
        var temporary = Path.Combine(_folder.Path, "tmp");
        Directory.CreateDirectory(temporary);
        var environment = new Dictionary<string, string?> { ["TMPDIR"] = temporary };

        var (code, output, error) = HostProcess.RunAs(new HostLaunch(Environment: environment), "SceneChooser*en_US*ostrevane", "--fresh", "--seconds", "0");

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n');
        var folder = lines[Array.IndexOf(lines, "== data folder:") + 1];
        Assert.EndsWith(FreshDataFolders.Label, folder);
        var path = folder.Trim()[..^FreshDataFolders.Label.Length];
        try
        {
            Assert.StartsWith(temporary + "/", path);
            Assert.True(File.Exists(Path.Combine(path, DataFolderEntries.DatabaseFile)));
            AssertPrivate(path);
        }
        finally
        {
            Directory.Delete(path, recursive: true);
        }
    }

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // The folder the host made and every file a run wrote in it: the user's only.
    private static void AssertPrivate(string folder, bool madeByTheHost = true)
    {
        if (madeByTheHost) Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(folder));
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Assert.Contains(Path.Combine(folder, DataFolderEntries.DatabaseFile), files);
        foreach (var file in files) Assert.True(File.GetUnixFileMode(file) == OwnerOnlyFile, $"{file}: {File.GetUnixFileMode(file)}");
        foreach (var inner in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories)) Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(inner));
    }

    [Fact]
    public void The_default_data_folder_is_made_with_its_parents_under_xdg_data_home_for_the_user_only()
    {
        var dataHome = Path.Combine(_folder.Path, "xdg", "share");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["HOME"] = Path.Combine(_folder.Path, "home") };

        var (code, output, error) = HostProcess.RunAs(new HostLaunch(Environment: environment), "Stadium_AR*en_US*velkora", "--seconds", "3");

        Assert.True(code == 0, output + error);
        var data = Path.Combine(dataHome, "Plax");
        Assert.Contains("== data folder:\n   " + data + "\n", output);
        AssertPrivate(data);
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(dataHome));
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "home")));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("share", "home")]
    public void Without_an_absolute_xdg_data_home_or_home_the_host_refuses_to_guess_a_data_folder(string? dataHome, string? home)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["HOME"] = home };

        var (code, output, error) = HostProcess.RunAs(new HostLaunch(_folder.Path, Environment: environment), "SceneChooser*en_US*velkora", "--seconds", "1");

        Assert.Equal((1, ""), (code, output));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("plax host: there is no default data folder", line);
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path));
    }

    [Fact]
    public void A_new_data_folder_is_the_users_only_an_existing_one_keeps_its_mode_and_pack_keeps_the_usual_modes()
    {
        var made = Path.Combine(_folder.Path, "new");
        var existing = Path.Combine(_folder.Path, "existing");
        Directory.CreateDirectory(existing);
        var shared = OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(existing, shared);

        foreach (var data in new[] { made, existing })
        {
            var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--data", data, "--seconds", "1");
            Assert.True(code == 0, output + error);
        }

        AssertPrivate(made);
        Assert.Equal(shared, File.GetUnixFileMode(existing));
        AssertPrivate(existing, madeByTheHost: false);
        // The bucket pack writes is served, and the run put the usual file-creation mask back.
        var usual = Path.Combine(_folder.Path, "usual.txt");
        File.WriteAllText(usual, "");
        var bucket = Path.Combine(_folder.Path, "bucket");
        Assert.Equal(0, HostEntry.Run("pack", "--out", bucket).Code);
        Assert.All(Directory.GetFiles(bucket, "*", SearchOption.AllDirectories), f => Assert.Equal(File.GetUnixFileMode(usual), File.GetUnixFileMode(f)));
    }
}
