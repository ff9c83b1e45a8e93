using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Services.Backend;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Backend;

/// <summary>A module test with the development game backend on loopback, keyed by the runtime's settings.</summary>
public abstract class BackendSceneTest : ModuleTest, IAsyncLifetime
{
    protected GameBackendServer Backend { get; private set; } = null!;

    protected string PrivateKey => Runtime.Settings.Get(ServerManager.PrivateKeySetting);

    public async Task InitializeAsync() =>
        Backend = await DevelopmentBackend.StartAsync(Runtime.Settings);

    public async Task DisposeAsync() => await Backend.DisposeAsync();

    /// <summary>Loads a scene whose one object holds a brand server manager pointed at the backend, and runs its first frame.</summary>
    protected Plax_ServerManager LoadScene(Action<Plax_ServerManager>? configure = null)
    {
        Runtime.Settings.Set(ServerManager.UrlSetting, Backend.BaseUrl);
        Plax_ServerManager? manager = null;
        Runtime.Scenes.Register("Backend_Test", _ => manager = new SceneObject("ServerManager").AddComponent(configure));
        Runtime.Scenes.LoadNow("Backend_Test");
        Runtime.Step(0f);
        return manager!;
    }

    protected int BodiesOf(string action) => Backend.RequestBodies.Count(b => b.Contains($"\"action\":\"{action}\"", StringComparison.Ordinal));

    protected static string Rows(IEnumerable<ZPlayerData> rows) =>
        string.Join(" | ", rows.Select(r => r is ZPlaxPlayerData p ? $"{p.id},{p.name},{p.score},{p.player}" : $"{r.id},{r.name},{r.score}"));
}
