/*
 * Follows the real-size screen through failed, cached and early player downloads, and checks the
 * analytics events the scene sends. MenuOnFloor brings the scene to its normal state with content,
 * a floor and a closed tutorial. Tests then place players through the manager and compare what the
 * menu, carousel, indicator and error panel show at each stage.
 */
using Plax.Engine.Analytics;
using Plax.Experiences.RealSize;
using Plax.Services.Content;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>What the real-size screen shows around a player download, and what the scene reports.</summary>
public class DownloadAndMenuTests : RealSizeSceneTest
{
    private bool MenuShown => Ui.backButton!.ActiveSelf;

    private bool CarouselShown => Ui.menuSliderManager!.SceneObject.ActiveSelf;

    private bool IndicatorShown => Ui.downloadingIcon!.Enabled;

    /// <summary>
    /// True as soon as one element refuses input, so a false result means that the whole carousel
    /// is usable.
    /// </summary>
    private bool CarouselLocked => Ui.menuSliderManager!.SceneObject.GetComponentsInChildren<MenuSliderElement>().Any(e => !e.InputEnabled);

    private AnalyticsSdk Sdk => Runtime.Service<AnalyticsSdk>();

    /// <summary>
    /// The menu needs all three steps: the content, a floor and the closed tutorial. The wait also
    /// covers the configuration download, so a later change of the server address cannot disturb
    /// it.
    /// </summary>
    private void MenuOnFloor()
    {
        ContentArrived();
        AddFloor(3f);
        Frames(1);
        CloseTutorial();
        Until(() => MenuShown && Ui.ConfigDownloadDone && CarouselShown, "the menu");
    }

    private static Dictionary<string, AnalyticsParameter> Values(AnalyticsEvent e) => e.Parameters!.ToDictionary(p => p.Name);

    [Fact]
    public void A_download_that_fails_opens_the_error_panel_places_nobody_and_brings_the_menu_back()
    {
        MenuOnFloor();
        // Changed only after the menu is up, so the configuration has loaded and just the player's
        // bundle fails.
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, "http://127.0.0.1:1/");

        Manager.TryToPlacePlayer(1);
        Frames(1);
        Assert.False(MenuShown);
        Assert.True(IndicatorShown);
        Until(() => Finished == 1, "the failed download");
        Frames(1);

        // One error and one start but no placement: the failed download still counts as finished,
        // which the wait above relied on.
        Assert.Equal((1, 1, 0), (ConnectionErrors, Started, Placed));
        Assert.True(Ui.connectionErrorPanel!.ActiveSelf);
        Assert.Empty(Figures);
        Assert.False(Manager.IsPlacingPlayer);
        Assert.False(Manager.IsCurrentlyDownloading());
        Assert.Contains(Logs.Errors, e => e.EndsWith(" --- " + Plax_BundleLoader.GetCurrentBundleServerUrl() + "player_velkora_captain", StringComparison.Ordinal));
        Assert.True(MenuShown);
        Assert.True(CarouselShown);
        Assert.False(IndicatorShown);
    }

    [Fact]
    public void A_cached_player_leaves_the_menu_up_and_only_locks_the_carousel_until_it_stands()
    {
        MenuOnFloor();
        // The first placement fills the cache. Destroying the figure removes it from the scene but
        // leaves the bundle cached for the second placement.
        PlaceAndWait(1);
        Manager.DestroyPlayer(1);
        Frames(1);
        Assert.False(CarouselLocked);

        var cached = new List<bool>();
        // Subscribed after the first placement, so the list holds only the second start and its
        // flag for a cached bundle.
        FullSizeManager.onStartDownloadPlayer += c => cached.Add(c);
        Manager.TryToPlacePlayer(1);
        Until(() => cached.Count == 1, "the second download");

        Assert.True(cached[0]);
        Assert.True(MenuShown);
        Assert.True(CarouselShown);
        Assert.False(IndicatorShown);
        Assert.True(CarouselLocked);
        Until(() => !Manager.IsPlacingPlayer, "the second figure");
        Assert.False(CarouselLocked);
        Assert.True(MenuShown);
        Assert.Single(Figures);
    }

    [Fact]
    public void After_the_menu_was_shown_once_a_floor_update_never_shows_it_again()
    {
        MenuOnFloor();
        Ui.HideUI(); // a photo countdown
        Assert.False(MenuShown);

        // Tries both kinds of floor change, a larger floor and a new one, since either could bring
        // the menu back.
        GrowFloor(3.5f);
        AddFloor(3f, "lower");
        Frames(3);

        Assert.False(MenuShown);
        Assert.False(CarouselShown);
    }

    [Fact]
    public void Closing_the_tutorial_while_the_start_player_downloads_hides_the_menu_until_the_player_stands()
    {
        // The argument is given before the content arrives, so the download starts by itself, with
        // no floor and the tutorial still open.
        Manager.ManageSceneArgument("9");
        ContentArrived();
        Until(() => Manager.IsCurrentlyDownloading(), "the pre-download");
        Assert.False(IndicatorShown); // the tutorial is open

        CloseTutorial();
        Assert.True(IndicatorShown);
        Assert.False(MenuShown);
        Until(() => !Manager.IsCurrentlyDownloading(), "the end of the pre-download");
        Frames(1);
        Assert.False(IndicatorShown);
        // The end of the download is not enough to show the menu: without a floor the player
        // cannot stand yet.
        Assert.False(MenuShown);
        Assert.False(Ui.arOnboardingScanPanel!.ActiveSelf);

        AddFloor(3f);
        Until(() => Figures.Count == 1 && !Manager.IsPlacingPlayer, "the start placement");
        Assert.True(MenuShown);
        // The argument is not the index: "9" leads to the figure with PlayerIndex 2.
        Assert.Equal(2, Figures[0].PlayerIndex);
    }

    [Fact]
    public void The_scene_reports_the_player_seen_and_at_a_team_change_the_old_teams_time_before_the_new_team()
    {
        // The team seen at the scene's start may come before the analytics start-up check, which drops it.
        MenuOnFloor();
        Until(() => Sdk.SessionTimeout is not null, "the analytics start-up");
        var before = Sdk.Events.Count;
        // Evaluated anew at each call, so it also returns events sent after this line, but none of
        // those counted in before.
        IEnumerable<AnalyticsEvent> Since() => Sdk.Events.Skip(before);

        PlaceAndWait(1);
        Until(() => Since().Any(e => e.Name == "realsize_player_seen"), "the player seen");
        var seen = Values(Assert.Single(Since(), e => e.Name == "realsize_player_seen"));
        // The name is sent with quotation marks as part of its text, while the team is sent
        // without them.
        Assert.Equal("\"player_velkora_captain\"", seen["name"].Text);
        Assert.Equal("velkora", seen["team"].Text);
        Assert.Equal(7, seen["id"].Long);

        var spent = Runtime.Time.TimeSinceStart;
        Ui.HandleTeamIndexChanged("ostrevane");
        Until(() => Since().Any(e => e.Name == "realsize_team_seen"), "the new team seen");

        var names = Since().Select(e => e.Name).Where(n => n is "realsize_session_time" or "realsize_team_seen").ToList();
        // The filter keeps the order of sending, so this proves that the old team's time goes out
        // before the new team is reported.
        Assert.Equal(["realsize_session_time", "realsize_team_seen"], names);
        var session = Values(Since().Single(e => e.Name == "realsize_session_time"));
        Assert.Equal("velkora", session["team"].Text);
        // The old team was shown for nearly the whole run, so its time lies close to the runtime's
        // clock. The 0.2 below allows for the start of the scene.
        Assert.InRange(session["time"].Double, spent - 0.2, spent + 0.01);
        Assert.Equal("ostrevane", Values(Since().Last(e => e.Name == "realsize_team_seen"))["team"].Text);
    }
}
