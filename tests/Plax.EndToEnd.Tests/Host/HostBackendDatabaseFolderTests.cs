/*
 * Starts the development backend on a temporary tree where the scores file's name is a symbolic
 * link, either from the outset or swapped in while the backend opens it. The constructor makes the
 * data folder, an empty file beside it and the runtime; Start holds the folder open as a DataRoot,
 * then calls Begin and Finish. Both tests judge by the disk: the file outside must stay at zero
 * bytes, as a database written through the link would give it content.
 */
using Microsoft.Data.Sqlite;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.Hosting;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>The development backend's scores file: checked beneath the data folder held open, and opened in that folder.</summary>
public sealed class HostBackendDatabaseFolderTests : IDisposable
{
    private readonly TemporaryDataFolder _root = new();
    private readonly Runtime _runtime;
    private DataRoot? _data;

    public HostBackendDatabaseFolderTests()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Outside, []);
        _runtime = new Runtime(new RuntimeOptions { SettingsNaming = PlaxSettings.Naming, PersistentDataPath = Path.Combine(_root.Path, "runtime") });
    }

    private string Data => Path.Combine(_root.Path, "data");

    private string Database => Path.Combine(Data, BackendHosting.DatabaseFile);

    // Another user's file, or one of the user's that is not the backend's: empty, as a new database would be.
    private string Outside => Path.Combine(_root.Path, "outside.db");

    public void Dispose()
    {
        // The hook is static, so a swap left in it would also run in later starts.
        BackendHosting.BeforeOpen = null;
        _runtime.Dispose();
        _data?.Dispose();
        _root.Dispose();
    }

    // The data folder held open for the backend's life, as the host holds it for a run.
    private BackendHosting Start()
    {
        _data ??= DataRoot.Open(Data);
        return BackendHosting.Begin(Settings.Load(PlaxSettings.Naming.DefaultFile, PlaxSettings.Naming), _data).Finish(_runtime);
    }

    [Fact]
    public void A_scores_file_that_is_a_link_is_refused_and_nothing_is_written_where_it_leads()
    {
        File.CreateSymbolicLink(Database, Outside);

        var error = Assert.Throws<HostException>(() => Start().Dispose());

        Assert.Equal($"the data folder's entry {Database} is a link, not a file; move it away or run with another --data folder or --fresh", error.Message);
        Assert.Empty(File.ReadAllBytes(Outside));
    }

    [Fact]
    public void A_data_folder_swapped_after_the_check_leaves_the_scores_in_the_folder_checked()
    {
        var away = Path.Combine(_root.Path, "away");
        // At the path that was checked there is now another folder holding a link. An open by path
        // would reach Outside, while one through the held folder reaches the folder now named
        // away.
        BackendHosting.BeforeOpen = _ =>
        {
            Directory.Move(Data, away);
            Directory.CreateDirectory(Data);
            File.CreateSymbolicLink(Database, Outside);
        };

        Start().Dispose();

        Assert.Empty(File.ReadAllBytes(Outside));
        using (var swapped = DataRoot.Open(Data)) Assert.Equal(DataEntryKind.Link, swapped.KindOf(Database));
        // Read-only mode fails on a missing file instead of creating one, which would hide a
        // database written elsewhere. Without pooling, disposal closes the file before the folders
        // are deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(away, BackendHosting.DatabaseFile), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
        Assert.Equal("players", command.ExecuteScalar());
    }
}
