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

    public static BackendHosting Start(Runtime runtime)
    {
        var settings = runtime.Settings;
        var server = GameBackendServer.StartAsync(new GameBackendOptions(settings.Get(ServerManager.PublicKeySetting), settings.Get(ServerManager.PrivateKeySetting))
        {
            DatabasePath = Path.Combine(runtime.Folders.PersistentDataPath, DatabaseFile),
        }).GetAwaiter().GetResult();
        settings.Set(ServerManager.UrlSetting, server.BaseUrl);
        settings.Set(Plax_ServerManager.DevUrlSetting, server.BaseUrl);
        Log.Message("Serving the development game backend at " + server.BaseUrl);
        return new BackendHosting(server);
    }

    /// <summary>Prints the decoded backend calls of the run.</summary>
    public void Print()
    {
        var bodies = _server.RequestBodies;
        if (bodies.Count == 0) return;
        Console.WriteLine("== backend calls:");
        foreach (var body in bodies) Console.WriteLine("   " + body);
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
