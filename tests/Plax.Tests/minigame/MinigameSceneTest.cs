using Plax.DevServer.Backend;
using Plax.Minigame;
using Plax.Scenes;
using Plax.Services.Backend;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Minigame;

/// <summary>
/// The minigame scene as the host opens it, on the sample content and the development game backend,
/// both served on loopback, for the club team "velkora" and the user "100001". The phone stands at the
/// origin looking along +z; frames are 1/8 s.
/// </summary>
public abstract class MinigameSceneTest : LoopbackSceneTest, IAsyncLifetime
{
    protected GameBackendServer Backend { get; private set; } = null!;

    protected MinigameManager Manager { get; private set; } = null!;

    protected MinigameUIManager Ui { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        await SceneFixture.StartBucketAsync();
        Backend = await DevelopmentBackend.StartAsync(Runtime.Settings);
        Runtime.Settings.Set(ServerManager.UrlSetting, Backend.BaseUrl);
        PlayerData.SelectedTeam = "velkora";
        PlayerData.UserID = "100001";
        PlayerData.UserName = "Fan";
        PlayerData.UserEmail = "fan@example.com";
        Runtime.Scenes.LoadNow(PlayersMinigameDefinition.Name);
        Runtime.Step(Dt);
        Manager = Runtime.FindFirst<MinigameManager>()!;
        Ui = Runtime.FindFirst<MinigameUIManager>()!;
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        await SceneFixture.DisposeAsync();
    }

    /// <summary>
    /// The content arrives, a floor of 3 m is reported and then the pager closes, so the menu comes up at
    /// once (no scan panel, no menu pending); returns once both carousel configurations are there.
    /// </summary>
    protected void MenuOnBigFloor()
    {
        ContentArrived();
        AddFloor(3f);
        Frames(1);
        CloseTutorial();
        Until(() => Ui.ballSkinsMenuSlider!.config is not null && PlayersCarouselShown, "the menu with both configurations");
    }

    /// <summary>The menu of the scene is up: its back button shows.</summary>
    protected bool MenuShown => Ui.backButton!.ActiveSelf;

    protected bool PlayersCarouselShown => Ui.playersMenuSlider!.SceneObject.ActiveSelf;
}
