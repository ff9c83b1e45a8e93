/*
 * Checks how a leaderboard row fills itself from one backend entry. The row is assembled by hand
 * from texts and images, while the portraits come from the sample content, which must have arrived
 * before a row is filled. Setting the entry updates the texts and colours at once and starts a
 * routine for the portrait. Tests about the portrait therefore wait for a visible change of the
 * portrait or spinner, or for a logged error, before they assert.
 */
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Services.Backend;
using Plax.Shell;

namespace Plax.Tests.Minigame;

/// <summary>One brand leaderboard row on the sample content: its colours, its portrait and its spinner.</summary>
public class BrandLeaderboardRowTests : MinigameSceneTest
{
    private static readonly Color Gold = new(1f, 0.8f, 0f);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color RankBlue = new(0.2f, 0.4f, 1f);

    private Plax_LeaderboardSlot Row()
    {
        // Held until the method returns, by which time the row has all its references.
        using var hooks = Runtime.DeferHooks();
        var root = new SceneObject("Row");
        root.AddComponent<RectTransform>();
        var background = new SceneObject("Background", root.Transform).AddComponent<Image>();
        // The rank starts in a third colour, so a rank that was left alone can be told from one
        // painted gold or grey.
        var rank = new SceneObject("Rank", root.Transform).AddComponent<Text>(t => t.color = RankBlue);
        return root.AddComponent<Plax_LeaderboardSlot>(r =>
        {
            r.name = new SceneObject("Name", root.Transform).AddComponent<Text>();
            r.score = new SceneObject("Score", root.Transform).AddComponent<Text>();
            r.position = rank;
            r.background = background;
            r.playerImage = new SceneObject("Portrait", root.Transform).AddComponent<Image>();
            r.downloadIcon = new SceneObject("Spinner", root.Transform).AddComponent<Image>();
            r.playerTextColor = Gold;
            r.otherTextColor = Grey;
        });
    }

    // The content is there and the screens have loaded (and let go of) the team's configuration bundle.
    private void ContentAndMenus()
    {
        ContentArrived();
        Until(() => Ui.ballSkinsMenuSlider!.config is not null && Ui.playersMenuSlider!.config is not null, "the carousel configurations");
        Frames(2);
    }

    /// <summary>
    /// The player string is a team and a number joined by an underscore, as in velkora_7; the rest
    /// of the entry is the same in each test.
    /// </summary>
    private static ZPlaxPlayerData Entry(string player) => new() { id = "u1", name = "Ana", score = 1234, player = player };

    private static bool Shown(Image? image) => image!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_users_row_alone_shows_the_background_and_the_player_colours(bool user)
    {
        ContentAndMenus();
        var row = Row();
        Frames(1);

        // Set before the entry, since filling the row is what picks the colours and the name.
        row.IsPlayerSlot = user;
        row.SetSlot(Entry("velkora_1"), false);

        Assert.Equal(user, Shown(row.background));
        Assert.Equal(user ? Gold : Grey, row.name!.color);
        Assert.Equal(user ? Gold : Grey, row.score!.color);
        // Rows of other users repaint name and score in grey but leave the rank in its own colour.
        Assert.Equal(user ? Gold : RankBlue, row.position!.color);
        Assert.Equal(user ? "You" : "Ana", row.name.text);
        Assert.Equal("1,234", row.score.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("velkora")]
    [InlineData("velkora_42")] // no such player in the team
    public void A_row_without_a_team_and_player_it_can_find_shows_neither_portrait_nor_spinner(string player)
    {
        ContentAndMenus();
        var row = Row();
        Frames(1);

        row.SetSlot(Entry(player), false);
        // The spinner going away marks the end of the routine; an earlier check could pass merely
        // because the portrait had not been shown yet.
        Until(() => !Shown(row.downloadIcon), "the portrait routine's end");

        Assert.False(Shown(row.playerImage));
        Assert.Empty(Plax_LeaderboardSlot.LoadingBundles);
        // Only a well-formed name with an unknown number is an error. An empty string or a team
        // without a number ends quietly.
        Assert.Equal(player == "velkora_42" ? ["No player ID found matching 42 on team velkora"] : [], Logs.Errors);
    }

    [Fact]
    public void A_found_player_shows_the_portrait_and_the_spinner_goes()
    {
        ContentAndMenus();
        var row = Row();
        Frames(1);

        row.SetSlot(Entry("velkora_7"), false);
        Until(() => Shown(row.playerImage), "the portrait");

        Assert.False(Shown(row.downloadIcon));
        Assert.NotNull(row.playerImage!.sprite);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void While_a_portrait_cannot_load_the_spinner_turns_a_hundred_degrees_a_second()
    {
        ContentAndMenus();
        var row = Row();
        Frames(1);
        // This team has no portrait that can be loaded, so the spinner stays on after the error
        // and its turning can be measured.
        row.SetSlot(Entry("nowhere_1"), false);
        Until(() => Logs.Errors.Count > 0, "the failed download");
        var spinner = row.downloadIcon!.Transform;
        var before = spinner.LocalEulerAngles.Z;

        Frames(4); // half a second

        Assert.True(Shown(row.downloadIcon));
        // 100 degrees a second over 0.5 s make 50. DeltaAngle takes the shortest way round, so a
        // turn that passes 360 still measures as 50.
        Assert.Equal(50f, Mathf.DeltaAngle(before, spinner.LocalEulerAngles.Z), 2);
    }
}
