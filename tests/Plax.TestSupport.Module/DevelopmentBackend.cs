using Plax.DevServer.Backend;
using Plax.Engine.Storage;
using Plax.Services.Backend;

namespace Plax.TestSupport.Module;

/// <summary>The development game backend on 127.0.0.1, keyed as the module's settings key its calls.</summary>
public static class DevelopmentBackend
{
    /// <summary>Starts the backend with the keys of <paramref name="settings"/>, its scores in <paramref name="databasePath"/> (in memory when null).</summary>
    public static Task<GameBackendServer> StartAsync(Settings settings, string? databasePath = null) =>
        GameBackendServer.StartAsync(new GameBackendOptions(settings.Get(ServerManager.PublicKeySetting), settings.Get(ServerManager.PrivateKeySetting))
        {
            DatabasePath = databasePath,
        });
}
