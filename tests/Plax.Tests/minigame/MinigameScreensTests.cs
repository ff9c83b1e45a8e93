/*
 * Drives the minigame scene through its screens: from the scan panel to the menu, between the two
 * carousels and the leaderboard, and through a change of club team. A test brings the content in,
 * calls the UI manager's handlers and steps frames before it looks at which objects are active.
 * The first test closes the tutorial before a floor exists; the others start from MenuOnBigFloor,
 * which reports the floor first and so gets past the scan panel.
 */
using Plax.Engine.Analytics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Shell;

namespace Plax.Tests.Minigame;

public class MinigameScreensTests : MinigameSceneTest
{
    private SceneObject ScanPanel => Ui.arOnboardingScanPanel!;

    private bool BallSkinsCarouselShown => Ui.ballSkinsMenuSlider!.SceneObject.ActiveSelf;

    [Fact]
    public void Closing_the_tutorial_before_any_floor_shows_the_scan_panel_until_a_floor_of_two_metres_then_the_menu_a_second_later()
    {
        ContentArrived();
        // With the configurations already there, only the missing floor can hold the menu back in
        // the next steps.
        Until(() => Ui.ConfigDownloadDone, "the carousel configurations");
        CloseTutorial();
        Frames(1);
        Assert.True(ScanPanel.ActiveSelf);
        Assert.False(MenuShown);

        AddFloor(1f); // 1.41 m of diagonal: the floor listener shows the menu, the panel stays up
        Frames(1);
        Assert.True(MenuShown);
        Assert.True(ScanPanel.ActiveSelf);

        GrowFloor(2f); // 2.83 m
        Frames(1);
        Assert.Equal("FadeOUT_AROnboarding", ScanPanel.GetComponentInChildren<Animator>()!.GetCurrentStateInfo(0).Name);
        // Eight frames of 1/8 s make the one second in which the panel fades out and the player
        // choice comes up.
        Frames(8);
        Assert.False(ScanPanel.ActiveSelf);
        Assert.True(PlayersCarouselShown);
        Assert.True(Ui.choosePlayerPanel!.ActiveSelf);
        Assert.False(Ui.minigameHomeScreenContainer!.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_menu_buttons_switch_carousels_and_the_leaderboard_toggles_over_them()
    {
        MenuOnBigFloor();
        var button = Ui.leaderboardButton!;
        // Read before the first press, because an open leaderboard changes the button's colours
        // and closing it has to bring these back.
        var normal = button.colors;

        Ui.ButtonPressed_BallSkins();
        Frames(1);
        Assert.True(BallSkinsCarouselShown);
        Assert.False(PlayersCarouselShown);
        Assert.True(Ui.playersButton!.SceneObject.ActiveSelf);
        Assert.False(Ui.ballSkinButton!.SceneObject.ActiveSelf);
        Assert.False(Ui.teamsDropdownButton!.ActiveSelf);

        Ui.ButtonPressed_Leaderboard();
        Frames(1);
        Assert.True(Ui.leaderboard!.ActiveSelf);
        Assert.False(BallSkinsCarouselShown);
        Assert.False(PlayersCarouselShown);
        // While the leaderboard is open the button looks held down: its normal and selected
        // colours both equal the pressed one.
        Assert.Equal((normal.pressedColor, normal.pressedColor), (button.colors.normalColor, button.colors.selectedColor));

        Ui.ButtonPressed_Leaderboard();
        Frames(1);
        Assert.False(Ui.leaderboard.ActiveSelf);
        // Closing the leaderboard leads to the players carousel, even though it was opened over
        // the ball skins.
        Assert.True(PlayersCarouselShown);
        Assert.Equal(normal, button.colors);

        Ui.ButtonPressed_Players();
        Frames(1);
        Assert.True(PlayersCarouselShown);
        Assert.False(BallSkinsCarouselShown);
        Assert.True(Ui.ballSkinButton.SceneObject.ActiveSelf);
        Assert.True(Ui.teamsDropdownButton.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_club_team_change_reports_the_visit_and_reloads_both_configurations_for_the_new_team()
    {
        MenuOnBigFloor();
        // Leaves the visit in the ball-skin choice, which is the end state the analytics event
        // must carry below.
        Ui.ButtonPressed_BallSkins();
        var skins = Ui.ballSkinsMenuSlider!.config;

        Ui.HandleTeamIndexChanged("ostrevane");
        Until(() => Logs.Has("New team set!"), "the new team");
        Frames(1);

        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        Assert.Contains("Team Changed: ostrevane", Logs.Messages);
        Assert.Equal(2, Ui.playersMenuSlider!.config!.SliderElements.Length);
        Assert.NotSame(skins, Ui.ballSkinsMenuSlider.config);
        // NotSame would also pass on null, so this check proves that a new configuration has
        // replaced the old one.
        Assert.NotNull(Ui.ballSkinsMenuSlider.config);
        Assert.True(PlayersCarouselShown);
        var sdk = Runtime.Service<AnalyticsSdk>();
        Until(() => sdk.Events.Any(e => e.Name == "minigame_session_end_state"), "the visit analytics");
        Assert.Equal(["minigame_session_time", "minigame_session_start_count", "minigame_session_end_state"],
            sdk.Events.Select(e => e.Name).Where(n => n.StartsWith("minigame_session", StringComparison.Ordinal)));
        // Only the start of the text is compared, so whatever follows the end state in the event
        // does not matter here.
        Assert.Contains(sdk.Events, e => e.ToString().StartsWith("minigame_session_end_state (endstate=CHOOSE_BALL_SKIN", StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
    }
}
