/*
 * Checks that the buttons of the chooser scene lead to the right scenes without losing the
 * selected team. Each test loads the chooser, waits until its content has arrived, activates a
 * button by a click or a scripted tap, and steps until the next scene has booted. The content
 * comes from a SampleBucket that is started for each test.
 */
using Plax.Engine.Core;
using Plax.Engine.Simulation;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class SceneChooserTests : BootTest, IAsyncLifetime
{
    private SampleBucket? _bucket;

    /// <summary>
    /// xUnit awaits this after the constructor and before the test, so the bucket is serving before
    /// the chooser asks for content.
    /// </summary>
    public async Task InitializeAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async Task DisposeAsync() => await _bucket!.DisposeAsync();

    [Theory]
    [InlineData("StadiumButton", "Stadium_AR")]
    [InlineData("FigureButton", "PlayerWuks_AR")]
    [InlineData("PhotoButton", "PlayersRealSize_AR")]
    public void Each_button_boots_its_experience_keeping_the_club_team(string button, string scene)
    {
        // Not the default team, so a reset during the boot would be noticed.
        PlayerData.SelectedTeam = "ostrevane";
        Runtime.Scenes.LoadNow(SceneChooserDefinition.Name);
        Assert.NotNull(SystemManager.Instance);
        // The chooser brings the content up to date first, as every experience scene does.
        Runtime.Until(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the content did not arrive", maxFrames: int.MaxValue);

        Runtime.FindByName(button)!.GetComponent<Button>()!.Click();
        StepUntilBooted();

        Assert.Equal([scene], LoadedNames);
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        // The chooser already has a SystemManager; booting the experience must not leave a second
        // one.
        Assert.Single(Runtime.FindAll<SystemManager>());
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData("MinigameButton", "PlayersMinigame_AR")]
    [InlineData("StoreButton", "EquipmentStore_AR")]
    public void The_minigame_and_store_buttons_load_their_scene_as_a_whole_launch_string(string button, string scene)
    {
        // Registers a simple scene under the store's name, whose recorder notes the argument it
        // receives.
        Runtime.Scenes.Register("EquipmentStore_AR", _ => new SceneObject("EquipmentStore_AR Controller").AddComponent<ArgumentRecorder>());
        PlayerData.SelectedTeam = "ostrevane";
        Runtime.Scenes.LoadNow(SceneChooserDefinition.Name);
        Runtime.Until(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the content did not arrive", maxFrames: int.MaxValue);

        Runtime.FindByName(button)!.GetComponent<Button>()!.Click();
        StepUntilBooted();

        // The button passes just the scene name, so the argument part arrives empty.
        Assert.Equal((scene, ""), Received[0]);
        Assert.Equal(scene, LoadedNames.First());
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_device_script_tapping_the_stadium_button_boots_the_stadium()
    {
        Runtime.Scenes.LoadNow(SceneChooserDefinition.Name);
        Runtime.Until(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the content did not arrive", maxFrames: int.MaxValue);
        // The tap needs a screen position, taken from the button's rectangle once the scene is
        // ready.
        var button = (RectTransform)Runtime.FindByName("StadiumButton")!.Transform;

        // Goes through device input instead of calling Click, so it also covers finding the button
        // under the finger. The tap lasts two frames.
        new DeviceScript().AtFrame(0, new DeviceScriptTap(0, button.ScreenRect.Center, frames: 2)).Play(Runtime);
        StepUntilBooted();

        Assert.Equal(["Stadium_AR"], LoadedNames);
        Assert.Empty(Logs.Errors);
    }
}
