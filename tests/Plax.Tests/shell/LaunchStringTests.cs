/*
 * Pins how LaunchString.Parse cuts a launch string at its asterisks, comparing all parts and the
 * field count at once.
 */
using Plax.Shell;

namespace Plax.Tests.Shell;

public sealed class LaunchStringTests
{
    /// <summary>
    /// A field that is absent is null and one that is present but blank is "", so "SceneChooser*"
    /// has language "" and two fields. Everything after the third asterisk stays one string, though
    /// its pieces still count: 3 + 4 = 7 in the last row.
    /// </summary>
    [Theory]
    [InlineData("", "", null, null, null, 1)]
    [InlineData("Stadium_AR", "Stadium_AR", null, null, null, 1)]
    [InlineData("SceneChooser*", "SceneChooser", "", null, null, 2)]
    [InlineData("*pt_PT", "", "pt_PT", null, null, 2)]
    [InlineData("Stadium_AR*en_US*velkora", "Stadium_AR", "en_US", "velkora", null, 3)]
    [InlineData("Stadium_AR*en_US*velkora*", "Stadium_AR", "en_US", "velkora", "", 4)]
    [InlineData("PlayersMinigame_AR*pt_PT*velkora*318*u-77*fan@example.com*Ana", "PlayersMinigame_AR", "pt_PT", "velkora", "318*u-77*fan@example.com*Ana", 7)]
    public void A_launch_string_is_read_as_scene_language_team_and_the_scenes_arguments_whole(
        string text, string scene, string? language, string? team, string? arguments, int fields)
    {
        Assert.Equal(new LaunchString(scene, language, team, arguments, fields), LaunchString.Parse(text));
    }
}
