using System.Numerics;
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Scenes;
using Plax.Services.Backend;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Scenes;

/// <summary>
/// The module's static events outlive every scene: a behaviour that leaves one of them holding its handler
/// once it is destroyed would be called after it is gone and kept from being collected.
/// </summary>
public class StaticEventSubscriberTests : LoopbackSceneTest, IAsyncLifetime
{
    // Each experience from its launch string; the chooser first, as the app starts.
    private static readonly (string Launch, string Scene)[] Experiences =
    [
        ("SceneChooser*en_US*velkora", SceneChooserDefinition.Name),
        ("Stadium_AR*en_US*velkora", StadiumSceneDefinition.Name),
        ("PlayersRealSize_AR*en_US*velkora*7", PlayersRealSizeDefinition.Name),
        ("PlayerWuks_AR*en_US*velkora", PlayerWuksDefinition.Name),
        ("EquipmentStore_AR*en_US*ostrevane", EquipmentStoreDefinition.Name),
        ("PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan", PlayersMinigameDefinition.Name),
    ];

    private GameBackendServer? _backend;

    public async Task InitializeAsync()
    {
        await SceneFixture.StartBucketAsync();
        _backend = await DevelopmentBackend.StartAsync(Runtime.Settings);
        Runtime.Settings.Set(ServerManager.UrlSetting, _backend.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        if (_backend is not null) await _backend.DisposeAsync();
        await SceneFixture.DisposeAsync();
    }

    [Fact]
    public void Once_every_experience_was_loaded_and_unloaded_no_static_event_of_the_module_holds_a_destroyed_behaviour()
    {
        SceneFixture.PoseDevice(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        Runtime.Host.SetExtra("arguments", Experiences[0].Launch);
        Runtime.Scenes.LoadAsync(SceneLoader.LOAD_SCENE_NAME);
        foreach (var (launch, scene) in Experiences)
        {
            // After the first, each is opened as the chooser opens one: the boot scene again, with its launch string.
            if (scene != Experiences[0].Scene) SceneLoader.LoadSceneWithArguments(launch);
            Until(() => Runtime.Scenes.GetLoaded(scene) is not null && Runtime.Scenes.GetLoaded(SceneLoader.LOAD_SCENE_NAME) is null, scene + " opened by the boot scene");
            Until(() => Plax_BundleLoader.Instance is not { } loader || loader.DownloadOptraneDatasetAndJsonComplete, "the content of " + scene);
            if (scene == SceneChooserDefinition.Name) continue;
            AddFloor(3f, "floor " + scene);
            Frames(16);
        }
        Assert.NotEmpty(ModuleStatics.Handlers());
        Runtime.App.Quit();
        Frames(1);
        Assert.Empty(Runtime.Scenes.Loaded);

        var left = ModuleStatics.Handlers()
            .Select(h => (h.Field, Holder: HolderOf(h.Handler), h.Handler))
            .Where(h => h.Holder is { IsDestroyed: true })
            .Select(h => $"{h.Field.DeclaringType!.Name}.{h.Field.Name} holds {h.Holder!.GetType().Name} ({h.Holder.SceneObject.Name}) through {h.Handler.Method.Name}")
            .ToList();
        Assert.True(left.Count == 0, "left behind:\n" + string.Join("\n", left));
    }

    // The behaviour a handler calls into: its target, or the behaviour a lambda's closure holds.
    private static Behaviour? HolderOf(Delegate handler) => handler.Target switch
    {
        Behaviour b => b,
        { } closure => closure.GetType().GetFields().Select(f => f.GetValue(closure)).OfType<Behaviour>().FirstOrDefault(),
        null => null,
    };
}
