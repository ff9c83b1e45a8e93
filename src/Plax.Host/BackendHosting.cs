using Microsoft.Data.Sqlite;
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Services.Backend;

namespace Plax.Host;

/// <summary>
/// The game backend of one host run: the development backend on a free loopback port with its scores in
/// the data folder, or another backend given by its address. Points the module's backend address
/// settings at it for this run.
/// </summary>
internal sealed class BackendHosting : IDisposable
{
    public const string DatabaseFile = "dev-backend.db";

    private readonly GameBackendServer? _server;
    private readonly Runtime _runtime;
    private readonly string _baseUrl;

    private BackendHosting(Runtime runtime, GameBackendServer? server, string baseUrl)
    {
        _runtime = runtime;
        _server = server;
        _baseUrl = baseUrl;
    }

    /// <summary>
    /// The backend calls so far, in order: the bodies the development backend decoded, or the requests
    /// the module sent to another backend.
    /// </summary>
    public IReadOnlyList<string> Calls =>
        _server?.RequestBodies ?? _runtime.Web.Sent.Where(s => s.Contains(_baseUrl, StringComparison.Ordinal)).ToArray();

    /// <summary>Serves the development backend, or uses the backend at <paramref name="backendUrl"/> when one is given.</summary>
    /// <exception cref="HostException">The scores file in the data folder is damaged or cannot be opened.</exception>
    public static BackendHosting Start(Runtime runtime, string? backendUrl = null) =>
        Begin(runtime.Settings, runtime.Folders.PersistentDataPath, backendUrl)(runtime);

    /// <summary>
    /// As <see cref="Start"/>, the server started on another thread with the keys of <paramref name="settings"/>
    /// and its scores in <paramref name="dataFolder"/> (no runtime is needed yet): the returned call, on
    /// the main thread, waits for it, logs, and points the runtime's settings at it.
    /// </summary>
    public static Func<Runtime, BackendHosting> Begin(Settings settings, string dataFolder, string? backendUrl = null)
    {
        if (backendUrl is not null)
        {
            return runtime =>
            {
                runtime.Settings.Set(ServerManager.UrlSetting, backendUrl);
                runtime.Settings.Set(Plax_ServerManager.DevUrlSetting, backendUrl);
                Log.Message("Using the game backend at " + backendUrl);
                return new BackendHosting(runtime, null, backendUrl);
            };
        }
        var database = Path.Combine(dataFolder, DatabaseFile);
        var options = new GameBackendOptions(settings.Get(ServerManager.PublicKeySetting), settings.Get(ServerManager.PrivateKeySetting))
        {
            DatabasePath = database,
        };
        var starting = Task.Run(() => GameBackendServer.StartAsync(options));
        return runtime =>
        {
            GameBackendServer server;
            try
            {
                server = starting.GetAwaiter().GetResult();
            }
            catch (SqliteException e)
            {
                throw new HostException($"the development game backend's scores file {database} cannot be used ({e.Message}); delete it or run with another --data folder or --fresh");
            }
            runtime.Settings.Set(ServerManager.UrlSetting, server.BaseUrl);
            runtime.Settings.Set(Plax_ServerManager.DevUrlSetting, server.BaseUrl);
            Log.Message("Serving the development game backend at " + server.BaseUrl);
            return new BackendHosting(runtime, server, server.BaseUrl);
        };
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
