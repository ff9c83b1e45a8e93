using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>The development backend's scores file: checked beneath the data folder held open, and opened by its real path while the folder lies there.</summary>
public sealed class HostBackendDatabaseFolderTests : IDisposable
{
    private readonly PrivateTemporaryFolder _root = new();
    private readonly PrivateTemporaryFolder _runtimeFolder = new();
    private readonly Runtime _runtime;
    private DataRoot? _data;

    public HostBackendDatabaseFolderTests()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Outside, []);
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _runtimeFolder.Folder });
    }

    private string Data => Path.Combine(_root.Path, "data");

    private string Database => Path.Combine(Data, DataFolderEntries.DatabaseFile);

    // Another user's file, or one of the user's that is not the backend's: empty, as a new database would be.
    private string Outside => Path.Combine(_root.Path, "outside.db");

    public void Dispose()
    {
        BackendHosting.BeforeOpen = null;
        _runtime.Dispose();
        _runtimeFolder.Dispose();
        _data?.Dispose();
        _root.Dispose();
    }

    // The data folder held open for the backend's life, as the host holds it for a run.
    private BackendHosting Start()
    {
        _data ??= DataRoot.Open(Data);
        return BackendHosting.Begin(PlaxSettings.Naming.Read(), _data).Finish(_runtime);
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
    public void A_data_folder_moved_after_its_check_stops_the_backend_and_nothing_is_written_by_the_path_it_had()
    {
        var away = Path.Combine(_root.Path, "away");
        BackendHosting.BeforeOpen = _ =>
        {
            Directory.Move(Data, away);
            Directory.CreateDirectory(Data);
            File.CreateSymbolicLink(Database, Outside);
        };

        var error = Assert.Throws<HostException>(() => Start().Dispose());

        Assert.Equal($"the data folder {Data} is no longer at {Data}, where it was opened: give a folder of your own with --data, or use --fresh", error.Message);
        Assert.Empty(File.ReadAllBytes(Outside));
        Assert.Empty(Directory.GetFileSystemEntries(away));
    }
}
