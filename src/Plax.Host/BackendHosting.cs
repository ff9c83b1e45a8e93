using Microsoft.Data.Sqlite;
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Services.Backend;

namespace Plax.Host;

/// <summary>
/// The development game backend of one host run, on a free loopback port with its scores in the data
/// folder. Points the module's backend address settings at it for this run.
/// </summary>
internal sealed class BackendHosting : IDisposable
{
    public const string DatabaseFile = "dev-backend.db";

    private readonly GameBackendServer _server;

    private BackendHosting(GameBackendServer server) => _server = server;

    /// <summary>The decoded bodies of the backend calls so far, in arrival order.</summary>
    public IReadOnlyList<string> Calls => _server.RequestBodies;

    /// <exception cref="HostException">The scores file in the data folder is damaged or cannot be opened.</exception>
    public static BackendHosting Start(Runtime runtime)
    {
        var settings = runtime.Settings;
        var database = Path.Combine(runtime.Folders.PersistentDataPath, DatabaseFile);
        GameBackendServer server;
        try
        {
            server = GameBackendServer.StartAsync(new GameBackendOptions(settings.Get(ServerManager.PublicKeySetting), settings.Get(ServerManager.PrivateKeySetting))
            {
                DatabasePath = database,
            }).GetAwaiter().GetResult();
        }
        catch (SqliteException e)
        {
            throw new HostException($"the development game backend's scores file {database} cannot be used ({e.Message}); delete it or run with another --data folder or --fresh");
        }
        settings.Set(ServerManager.UrlSetting, server.BaseUrl);
        settings.Set(Plax_ServerManager.DevUrlSetting, server.BaseUrl);
        Log.Message("Serving the development game backend at " + server.BaseUrl);
        return new BackendHosting(server);
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
