using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell;

namespace Plax.Tests.Shell;

public class SceneChooserTests : BootTest
{
    [Theory]
    [InlineData("StadiumButton", "Stadium_AR")]
    [InlineData("FigureButton", "PlayerWuks_AR")]
    [InlineData("PhotoButton", "PlayersRealSize_AR")]
    public void Each_button_boots_its_experience_keeping_the_club_team(string button, string scene)
    {
        PlayerData.SelectedTeam = "ostrevane";
        Runtime.Scenes.LoadNow(SceneChooserDefinition.Name);
        Assert.NotNull(SystemManager.Instance);

        Runtime.FindByName(button)!.GetComponent<Button>()!.Click();
        StepUntilBooted();

        Assert.Equal([scene], LoadedNames);
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        Assert.Single(Runtime.FindAll<SystemManager>());
        Assert.Empty(Logs.Errors);
    }
}
