/*
 * Pins down how NearestName.Of picks a suggestion for a mistyped name: it tolerates small slips
 * and differences in case, gives null when nothing is close, and prefers the earlier candidate on
 * a tie.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class NearestNameTests
{
    private static readonly string[] Options = ["--seconds", "--data", "--fresh", "--seed", "--script", "--help", "-h"];

    /// <summary>
    /// "--fersh" has two letters swapped and still finds "--fresh", while "--x" is short and shares
    /// too little with any option to get a suggestion.
    /// </summary>
    [Theory]
    [InlineData("--secs", "--seconds")]
    [InlineData("--second", "--seconds")]
    [InlineData("--SEED", "--seed")]
    [InlineData("--fersh", "--fresh")]
    [InlineData("--scirpt", "--script")]
    [InlineData("--dta", "--data")]
    [InlineData("--verbose", null)]
    [InlineData("--x", null)]
    [InlineData("-x", null)]
    public void The_nearest_known_name_is_told_and_a_name_near_none_gets_none(string name, string? nearest) =>
        Assert.Equal(nearest, NearestName.Of(name, Options));

    [Theory]
    [InlineData("Stadum_AR", "Stadium_AR")]
    [InlineData("stadium_ar", "Stadium_AR")]
    [InlineData("PlayerWuk_AR", "PlayerWuks_AR")]
    [InlineData("PlayersMinigame", "PlayersMinigame_AR")]
    [InlineData("Velodrome_AR", null)]
    [InlineData("", null)]
    public void A_misspelt_scene_is_told_its_scene(string name, string? nearest) =>
        Assert.Equal(nearest, NearestName.Of(name, ["SceneChooser", "PlayersRealSize_AR", "Stadium_AR", "PlayerWuks_AR", "PlayersMinigame_AR"]));

    [Fact]
    public void On_a_tie_the_first_known_name_is_told()
    {
        // "tap" is one letter away from both "tab" and "top", so list order decides.
        Assert.Equal("tab", NearestName.Of("tap", ["tab", "top"]));
        // "tap" wins from second place because it is nearer; order matters just between equals.
        Assert.Equal("tap", NearestName.Of("tapp", ["touches", "tap", "drag"]));
    }
}
