using Microsoft.Data.Sqlite;
using Plax.DevServer.Backend;
using Plax.Engine.Core;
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
    /// The backend calls so far, in order: the bodies the development backend decoded, each followed by
    /// what it answered (" -> HTTP 200, success true", " -> HTTP 500", " -> no reply"), or the requests
    /// the module sent to another backend.
    /// </summary>
    public IReadOnlyList<string> Calls =>
        _server?.Requests.Select(r => $"{r.Body} -> {r.Outcome}").ToArray()
        ?? _runtime.Web.Sent.Where(s => s.Contains(_baseUrl, StringComparison.Ordinal)).ToArray();

    /// <summary>Serves the development backend, or uses the backend at <paramref name="backendUrl"/> when one is given.</summary>
    /// <exception cref="HostException">The scores file in the data folder is damaged, of another shape, or cannot be opened or written.</exception>
    public static BackendHosting Start(Runtime runtime, string? backendUrl = null)
    {
        var settings = runtime.Settings;
        if (backendUrl is not null)
        {
            settings.Set(ServerManager.UrlSetting, backendUrl);
            settings.Set(Plax_ServerManager.DevUrlSetting, backendUrl);
            Log.Message("Using the game backend at " + backendUrl);
            return new BackendHosting(runtime, null, backendUrl);
        }
        var database = Path.Combine(runtime.Folders.PersistentDataPath, DatabaseFile);
        GameBackendServer server;
        try
        {
            server = GameBackendServer.StartAsync(new GameBackendOptions(settings.Get(ServerManager.PublicKeySetting), settings.Get(ServerManager.PrivateKeySetting))
            {
                DatabasePath = database,
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is SqliteException or BackendDatabaseException)
        {
            throw new HostException($"the development game backend's scores file {database} cannot be used ({e.Message}); delete it or run with another --data folder or --fresh");
        }
        // The module logs a failed call as a message only; a fault of the host's own backend is an error.
        server.CallFailed += (call, e) => Log.Error($"The development game backend failed on {call}: {e.GetType().Name}: {e.Message}");
        settings.Set(ServerManager.UrlSetting, server.BaseUrl);
        settings.Set(Plax_ServerManager.DevUrlSetting, server.BaseUrl);
        Log.Message("Serving the development game backend at " + server.BaseUrl);
        return new BackendHosting(runtime, server, server.BaseUrl);
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
