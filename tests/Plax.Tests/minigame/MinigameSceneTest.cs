using System.Numerics;
using Plax.DevServer.Backend;
using Plax.Engine.Ar;
using Plax.Minigame;
using Plax.Scenes;
using Plax.Services.Backend;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Minigame;

/// <summary>
/// The minigame scene as the host opens it, on the sample content and the development game backend,
/// both served on loopback, for the club team "velkora" and the user "100001". The phone stands at the
/// origin looking along +z; frames are 1/8 s.
/// </summary>
public abstract class MinigameSceneTest : ModuleTest, IAsyncLifetime
{
    protected const float Dt = 0.125f;

    private SampleBucket? _bucket;

    protected GameBackendServer Backend { get; private set; } = null!;

    protected MinigameManager Manager { get; private set; } = null!;

    protected MinigameUIManager Ui { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _bucket = await SampleBucket.StartAsync(Runtime);
        Backend = await GameBackendServer.StartAsync(new GameBackendOptions(
            Runtime.Settings.Get(ServerManager.PublicKeySetting), Runtime.Settings.Get(ServerManager.PrivateKeySetting)));
        Runtime.Settings.Set(ServerManager.UrlSetting, Backend.BaseUrl);
        PlayerData.SelectedTeam = "velkora";
        PlayerData.UserID = "100001";
        PlayerData.UserName = "Fan";
        PlayerData.UserEmail = "fan@example.com";
        BeforeLoad();
        Runtime.Scenes.LoadNow(PlayersMinigameDefinition.Name);
        Runtime.Step(Dt);
        Manager = Runtime.FindFirst<MinigameManager>()!;
        Ui = Runtime.FindFirst<MinigameUIManager>()!;
    }

    /// <summary>Runs before the scene loads, with the servers up.</summary>
    protected virtual void BeforeLoad() { }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        if (_bucket is not null) await _bucket.DisposeAsync();
    }

    protected ArWorld World => Runtime.Service<ArWorld>();

    protected void Until(Func<bool> condition, string what) =>
        Assert.True(Runtime.StepUntil(condition, Dt, maxFrames: 2000, wallSeconds: 20), "timed out waiting for " + what);

    protected void ContentArrived() => Until(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the content");

    protected void Frames(int count) => Runtime.StepFrames(count, Dt);

    protected void AddFloor(float size, string id = "floor") =>
        World.AddPlane(new WorldPlane(id, new ArPose(new Vector3(0f, -1.4f, 2f), Quaternion.Identity), new Vector2(size, size)));

    protected void GrowFloor(float size, string id = "floor") =>
        World.UpdatePlane(new WorldPlane(id, new ArPose(new Vector3(0f, -1.4f, 2f), Quaternion.Identity), new Vector2(size, size)));

    protected void CloseTutorial() => TutorialPanelManager.Instance!.Close();

    /// <summary>The menu of the scene is up: its back button shows.</summary>
    protected bool MenuShown => Ui.backButton!.ActiveSelf;

    protected bool PlayersCarouselShown => Ui.playersMenuSlider!.SceneObject.ActiveSelf;
}
