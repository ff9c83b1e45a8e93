/*
 * Runs the host on data folders it cannot use and on one it makes itself. Faults pairs each
 * fault's key with a part of the expected message; the theory's switch sets that state up on disk
 * before the run. The --fresh test starts a separate process and takes the folder's path from the
 * printed summary, since the host picks the name.
 */
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostDataFolderTests : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A key added here needs a case in the switch below. That has no default, so without one the
    /// run would get a plain path that does not exist yet.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "file", "is a file, not a folder" },
        { "missing-parent", "cannot be made: its parent" },
        { "unwritable", "cannot be written" },
        { "damaged-database", "scores file" },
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
                // The file can be read, but 4096 x characters lack the header SQLite looks for, so
                // it is no database.
                File.WriteAllText(Path.Combine(data, BackendHosting.DatabaseFile), new string('x', 4096));
                break;
        }

        var (code, _, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--data", data, "--seconds", "1");

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("plax host: ", line);
        Assert.Contains(data, line);
        Assert.Contains(reason, line);
        // Bites in the missing-parent case alone; the other faults have a parent folder that
        // exists.
        Assert.False(fault == "missing-parent" && Directory.Exists(Path.GetDirectoryName(data)), "a mistyped --data grew a folder");
    }

    [Fact]
    public void Fresh_runs_on_a_new_temporary_data_folder_and_names_it_in_the_summary()
    {
        var (code, output, error) = HostProcess.Run(null, "SceneChooser*en_US*ostrevane", "--fresh", "--seconds", "0");

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n');
        var folder = lines[Array.IndexOf(lines, "== data folder:") + 1];
        Assert.EndsWith(" (new, temporary)", folder);
        var path = folder.Trim()[..^" (new, temporary)".Length];
        try
        {
            Assert.StartsWith(Path.GetTempPath(), path);
            Assert.True(File.Exists(Path.Combine(path, BackendHosting.DatabaseFile)));
        }
        finally
        {
            // The folder outlives the host's process, so the test deletes it, also when an
            // assertion above fails.
            Directory.Delete(path, recursive: true);
        }
    }
}
