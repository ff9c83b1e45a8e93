using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests;

public class BootFromHostTests
{
    /// <summary>Runs the host program as the phone would start it; returns its exit code and its output, standard error last.</summary>
    internal static (int ExitCode, string Output) RunHost(params string[] args)
    {
        var (code, output, error) = HostProcess.Run(null, args);
        return (code, output + error);
    }

    [Fact]
    public void The_launch_string_reaches_the_chooser_and_the_club_team_outlives_the_run()
    {
        using var data = new TemporaryDataFolder();

        var (first, log) = RunHost("SceneChooser*pt_PT*ostrevane*a*b", "--data", data.Path, "--seconds", "3");

        Assert.True(first == 0, log);
        var lines = log.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        foreach (var expected in new[] { "sceneToLoad: SceneChooser", "selectedLanguage: pt_PT", "selectedTeam: ostrevane", "sceneArguments: a*b" })
            Assert.Contains(expected, lines);
        // The chooser's start-up download takes the content from the sample bucket the host serves.
        Assert.Contains("tests_velkora.xml downloaded sucessfully!", lines);

        var (second, summary) = RunHost("SceneChooser", "--data", data.Path, "--seconds", "3");

        Assert.True(second == 0, summary);
        var preferences = summary[summary.IndexOf("== preferences:", StringComparison.Ordinal)..];
        Assert.Contains("   SelectedTeam = ostrevane", preferences.Split('\n').Select(l => l.TrimEnd('\r')));
        Assert.DoesNotContain("selectedTeam: ", summary);
        Assert.Contains("Not downloading dataset.", summary);
    }

    // Launches that carry no scene arguments (the debug chooser sends the scene's name alone) are ordinary launches.
    [Theory]
    [InlineData("Stadium_AR")]
    [InlineData("PlayerWuks_AR")]
    [InlineData("PlayersRealSize_AR*en_US*velkora")]
    [InlineData("PlayersMinigame_AR*en_US*velkora")]
    public void A_launch_without_scene_arguments_runs_its_default_script_without_an_error(string launch)
    {
        using var data = new TemporaryDataFolder();

        // Without the scene's arguments (or its team) the session may fall short of what the script expects of
        // the launch strings it is written for, which is not checked for this one.
        var (code, log) = RunHost(launch, "--data", data.Path, "--seed", "7", "--seconds", "20");

        Assert.True(code == 0, log);
        Assert.Contains("== 0 error(s) logged", log);
        Assert.DoesNotContain("no LanguageManager in the scene", log);
    }
}
