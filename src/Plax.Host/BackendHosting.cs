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

    /// <summary>Serves the development backend, or uses the backend at <paramref name="backendUrl"/> when one is given.</summary>
    public static BackendHosting Start(Runtime runtime, string? backendUrl = null)
    {
        var settings = runtime.Settings;
        GameBackendServer? server = null;
        var url = backendUrl;
        if (url is null)
        {
            server = GameBackendServer.StartAsync(new GameBackendOptions(settings.Get(ServerManager.PublicKeySetting), settings.Get(ServerManager.PrivateKeySetting))
            {
                DatabasePath = Path.Combine(runtime.Folders.PersistentDataPath, DatabaseFile),
            }).GetAwaiter().GetResult();
            url = server.BaseUrl;
            Log.Message("Serving the development game backend at " + url);
        }
        else
        {
            Log.Message("Using the game backend at " + url);
        }
        settings.Set(ServerManager.UrlSetting, url);
        settings.Set(Plax_ServerManager.DevUrlSetting, url);
        return new BackendHosting(runtime, server, url);
    }

    /// <summary>Prints the backend calls of the run: decoded by the development backend, or the requests sent to another one.</summary>
    public void Print()
    {
        var calls = _server is not null
            ? _server.RequestBodies
            : _runtime.Web.Sent.Where(s => s.Contains(_baseUrl, StringComparison.Ordinal)).ToArray();
        if (calls.Count == 0) return;
        Console.WriteLine("== backend calls:");
        foreach (var call in calls) Console.WriteLine("   " + call);
    }

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
