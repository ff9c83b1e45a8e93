using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class SceneChooserTests : BootTest, IAsyncLifetime
{
    private SampleBucket? _bucket;

    public async Task InitializeAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async Task DisposeAsync() => await _bucket!.DisposeAsync();

    [Theory]
    [InlineData("StadiumButton", "Stadium_AR")]
    [InlineData("FigureButton", "PlayerWuks_AR")]
    [InlineData("PhotoButton", "PlayersRealSize_AR")]
    public void Each_button_boots_its_experience_keeping_the_club_team(string button, string scene)
    {
        PlayerData.SelectedTeam = "ostrevane";
        Runtime.Scenes.LoadNow(SceneChooserDefinition.Name);
        Assert.NotNull(SystemManager.Instance);
        // The chooser brings the content up to date first, as every experience scene does.
        Assert.True(Runtime.StepUntil(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, maxFrames: int.MaxValue));

        Runtime.FindByName(button)!.GetComponent<Button>()!.Click();
        StepUntilBooted();

        Assert.Equal([scene], LoadedNames);
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        Assert.Single(Runtime.FindAll<SystemManager>());
        Assert.Empty(Logs.Errors);
    }
}
