/*
 * Follows the real-size screen's interface from the onboarding scan to the menu, the carousel and
 * the capture button. The tests drive it by events in differing order: content arriving, the
 * tutorial closing, a floor being added or growing, and a team change. What is shown depends on
 * which of these have happened, so the order of calls in a test is what it tests. Downloads take
 * an unknown number of frames, so tests wait for them with Until and use Frames for the
 * interface's own steps.
 */
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Video;
using Plax.Experiences.RealSize;

namespace Plax.Tests.Experiences.RealSize;

public class FullSizeUIManagerTests : RealSizeSceneTest
{
    private SceneObject ScanPanel => Ui.arOnboardingScanPanel!;

    /// <summary>
    /// The back button stands for the whole menu.
    /// </summary>
    private bool MenuShown => Ui.backButton!.ActiveSelf;

    private bool CarouselShown => Ui.menuSliderManager!.SceneObject.ActiveSelf;

    [Fact]
    public void At_the_start_the_onboarding_video_plays_and_its_panel_hides_while_the_tutorial_is_open()
    {
        Frames(4);

        // The panel is already hidden at this point, so the search has to include inactive objects
        // to find its player.
        Assert.True(ScanPanel.GetComponentInChildren<VideoPlayer>(includeInactive: true)!.isPrepared);
        Assert.False(ScanPanel.ActiveSelf);
        Assert.True(Ui.IsTutorialPanelOpen());
        Assert.False(MenuShown);
        Assert.False(CarouselShown);
    }

    [Fact]
    public void Closing_the_tutorial_before_any_floor_opens_the_scan_panel_until_a_floor_of_two_metres_is_reported()
    {
        ContentArrived();
        // Waiting for the configuration first makes the floor the only thing that can still hold
        // back the carousel.
        Until(() => Ui.ConfigDownloadDone, "the carousel configuration");
        CloseTutorial();
        Frames(1);
        Assert.True(ScanPanel.ActiveSelf);
        Assert.False(MenuShown);

        // Any floor brings up the menu, but the scan panel stays until the diagonal reaches 2 m,
        // which a square of 1 m does not.
        AddFloor(1f); // 1.41 m of diagonal
        Frames(1);
        Assert.True(MenuShown);
        Assert.True(CarouselShown);
        Assert.True(ScanPanel.ActiveSelf);

        GrowFloor(2f); // 2.83 m
        Frames(1);
        Assert.Equal("FadeOUT_AROnboarding", ScanPanel.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        // Counted after the fade has begun, so the check below shows that its end calls DisplayUI
        // exactly once more.
        var shown = Logs.Messages.Count(m => m == "DisplayUI()");
        Frames(8);
        Assert.False(ScanPanel.ActiveSelf);
        Assert.Equal(shown + 1, Logs.Messages.Count(m => m == "DisplayUI()"));
    }

    [Fact]
    public void Closing_the_tutorial_after_a_big_floor_was_found_shows_the_menu_at_once_and_never_the_scan_panel()
    {
        ContentArrived();
        Until(() => Ui.ConfigDownloadDone, "the carousel configuration");
        AddFloor(1.8f); // 2.55 m
        Frames(1);
        // The floor is large enough, but the open tutorial still holds the menu back.
        Assert.False(MenuShown);

        CloseTutorial();
        Frames(1);

        Assert.True(MenuShown);
        Assert.True(CarouselShown);
        Assert.DoesNotContain("ShowAROnboardingScanPanel()", Logs.Messages);
        // The diagonal is 1.8 × √2, written in single precision; the message joins its parts
        // without spaces, so the text must match to the letter.
        Assert.Contains("ForceDisplayUI() _hasShownOnboardingScanPanel: False_scannedPlane: TruefloorPlaneSize: 2.5455844", Logs.Messages);
    }

    [Fact]
    public void The_carousel_comes_up_only_once_its_configuration_has_arrived()
    {
        // Runs without waiting for content, so the floor and the closed tutorial bring the menu
        // while the carousel still lacks its configuration.
        AddFloor(3f);
        CloseTutorial();
        Frames(1);
        Assert.True(MenuShown);
        Assert.False(Ui.ConfigDownloadDone);
        Assert.False(CarouselShown);

        Until(() => Ui.ConfigDownloadDone, "the carousel configuration");
        Frames(1);
        Assert.True(CarouselShown);
        Assert.Equal(3, Ui.menuSliderManager!.config!.SliderElements.Length);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_placed_player_brings_the_capture_button_and_removing_more_than_were_placed_keeps_the_count_at_zero()
    {
        ContentArrived();
        AddFloor(3f);
        CloseTutorial();
        Frames(1);
        Manager.TryToPlacePlayer(0);
        // A figure can exist before its placement has finished, so both conditions are awaited.
        Until(() => Figures.Count == 1 && !Manager.IsPlacingPlayer, "the figure");
        Frames(1);
        Assert.True(Ui.cameraButton!.ActiveSelf);

        Manager.DestroyPlayer(0);
        // The second call finds no player left to remove; the count must stay at 0 and not drop to
        // -1, or the next placement would not bring it to 1.
        Manager.DestroyPlayer(0);
        Frames(1);

        Assert.Equal(0, Ui.InstantiatedPlayers);
        Assert.False(Ui.cameraButton!.ActiveSelf);
    }

    [Fact]
    public void A_team_change_destroys_the_placed_players_and_brings_the_new_teams_carousel()
    {
        ContentArrived();
        AddFloor(3f);
        CloseTutorial();
        Until(() => Ui.ConfigDownloadDone, "the carousel configuration");
        Manager.TryToPlacePlayer(0);
        Until(() => Figures.Count == 1 && !Manager.IsPlacingPlayer, "the figure");

        Ui.HandleTeamIndexChanged("ostrevane");
        Until(() => Logs.Has("New team set!"), "the new team");
        Frames(1);

        Assert.Equal("ostrevane", Plax.Shell.PlayerData.SelectedTeam);
        Assert.Contains("Team Changed: ostrevane", Logs.Messages);
        Assert.Empty(Figures);
        Assert.True(CarouselShown);
        // The first team's configuration has three elements and this one two, so the count proves
        // that the carousel was really replaced.
        Assert.Equal(2, Ui.menuSliderManager!.config!.SliderElements.Length);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_team_change_whose_reload_fails_shows_the_carousel_again_with_the_configuration_it_had()
    {
        ContentArrived();
        AddFloor(3f);
        CloseTutorial();
        Until(() => Ui.ConfigDownloadDone && CarouselShown, "the carousel");
        var config = Ui.menuSliderManager!.config;
        // The new team's configuration answers with 404. The change still runs to "New team set!",
        // so the carousel must return with the very object held in config.
        Bucket.Server.SetFault("bundles_v2/Android/realsize_config_ostrevane", new Plax.DevServer.Bucket.BucketFault.Status(404));

        Ui.HandleTeamIndexChanged("ostrevane");
        Until(() => Logs.Has("New team set!"), "the reset");
        Frames(1);

        Assert.True(CarouselShown);
        Assert.Same(config, Ui.menuSliderManager.config);
        Assert.True(Ui.ConfigDownloadDone);
        var error = Assert.Single(Logs.Errors);
        Assert.EndsWith("realsize_config_ostrevane", error);

        // A later placement brings the carousel back, as it waits on the configuration having arrived.
        Ui.HideUI();
        Ui.ShowSlider();
        Frames(1);
        Assert.True(CarouselShown);
    }

    [Theory]
    [InlineData(0.004f, "1%")]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void The_download_percentage_is_the_progress_rounded_up_in_single_precision(float progress, string text)
    {
        // Rounding up keeps a download that has just begun from reading 0%: 0.004 gives 0.4, shown
        // as 1%, while exactly 0 stays 0%.
        Assert.Equal(text, FullSizeUIManager.PercentageText(progress));
    }
}
