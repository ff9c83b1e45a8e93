/*
 * Runs the minigame's home menu: it loads the two carousel configurations, switches panels and
 * buttons, and reloads both configurations when the club team changes. DownloadMenu fills each
 * carousel's config through LoadConfig, and carousels come up through ShowCarousel, which parks a
 * request in _carouselsWanted while the config is missing; the end of the download then repeats
 * the request. HideUI empties that set, so a late download cannot open a carousel on a hidden
 * menu. The button handlers read the panels' own active flags as their state, and close the
 * leaderboard before they switch carousels.
 */
using System.Collections;
using Plax.Engine.Animation;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Ui;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Minigame;

/// <summary>The minigame's menus: the carousel configurations, the scan panel, the home menu and its buttons, the download indicator.</summary>
public partial class MinigameUIManager
{
    /// <summary>Downloads the club team's player list and the ball-skin list and hands them to the carousels.</summary>
    public IEnumerator DownloadMenu()
    {
        // Polls once per frame until the cache is ready and the dataset is complete; a missing
        // loader instance counts as not complete.
        var cache = Runtime.Bundles;
        while (!cache.IsReady || !(Plax_BundleLoader.Instance?.DownloadOptraneDatasetAndJsonComplete ?? false)) yield return null;
        // Read only after the wait, so a team picked meanwhile is the one loaded. For a team "abc"
        // the bundle is realsize_config_abc and the asset RealSizeConfig_abc.
        var team = PlayerData.SelectedTeam;
        var json = DynamicDataSetLoader.Instance?.DecryptedJson;
        var players = LoadConfig(cache, "realsize_config_" + team, json?["teams"][team]["realsize_config_version"] ?? JNode.Absent,
            "RealSizeConfig_" + team, playersMenuSlider);
        while (players.MoveNext()) yield return players.Current;
        // Begins only when the player configuration's enumerator has ended. Stepping each
        // enumerator by hand passes its yields on to the routine that runs this one.
        var skins = LoadConfig(cache, _BALLSKINS_BUNDLE_NAME, json?["minigame"]["minigame_config_version"] ?? JNode.Absent,
            "MinigameConfig_BallSkins", ballSkinsMenuSlider);
        while (skins.MoveNext()) yield return skins.Current;
    }

    // One configuration bundle: its asset becomes the carousel's configuration.
    private IEnumerator LoadConfig(BundleCache cache, string bundleName, JNode version, string assetName, MenuSliderManager? carousel)
    {
        // An asset of another type casts to null. If the carousel was waiting, ShowCarousel then
        // finds no config and puts it back in the waiting set.
        return BundleDownloads.LoadAsset(cache, Name, bundleName, version, assetName,
            asset => { if (carousel is not null) carousel.config = asset as MenuSliderConfig; },
            () =>
            {
                _configDownloadDone = true;
                // Remove returns true only for a carousel that was asked for, so a finished
                // download does not open one that nobody requested.
                if (carousel is not null && _carouselsWanted.Remove(carousel)) ShowCarousel(carousel);
            });
    }

    // A carousel sets itself up from its configuration when it first comes up, so it comes up only once that exists.
    private readonly HashSet<MenuSliderManager> _carouselsWanted = new();

    private void ShowCarousel(MenuSliderManager? carousel)
    {
        if (carousel is null) return;
        if (carousel.config is null)
        {
            // The set keeps repeated requests as one entry.
            _carouselsWanted.Add(carousel);
            return;
        }
        carousel.SceneObject.SetActive(true);
    }

    /// <summary>Handler of the club-team picker: reports the visit so far, switches team and reloads both configurations.</summary>
    public override void HandleTeamIndexChanged(string team)
    {
        // Called while SelectedTeam still holds the previous team. The new team must be stored
        // before the reload, because DownloadMenu builds the bundle name from it.
        _minigameManager?.RegisterSessionAnalytics();
        PlayerData.SelectedTeam = team;
        Log.Message("Team Changed: " + team);
        ResetMenuToNewTeam();
    }

    public void ResetMenuToNewTeam() => StartRoutine(ResetMenuRoutine());

    private IEnumerator ResetMenuRoutine()
    {
        Log.Message("Resetting menu to the new team ...");
        yield return DownloadMenu();
        Log.Message("Applying new team ...");
        // Placed after the download, so that a successful load has already replaced config when
        // the carousel is reset and shown.
        playersMenuSlider?.ResetMenu();
        ShowCarousel(playersMenuSlider);
        Log.Message("New team set!");
    }

    protected override void OnTutorialPanelClosed(bool downloading) =>
        Log.Message("HandleTutorialPanelClosed() isDownloading? " + Bool(downloading));

    public override void HideAROnboardingScanPanel()
    {
        Log.Message("HideAROnboardingScanPanel()");
        var image = arOnboardingScanPanel?.GetComponentInChildren<RawImage>(includeInactive: true);
        // Only a fully opaque image is faded: without an image, or at an alpha of 0.5, the panel
        // goes off at once.
        if (image is null || image.color.A != 1f)
        {
            DisableAROnboardingScanPanel();
            return;
        }
        arOnboardingScanPanel!.GetComponentInChildren<Animator>()?.Play("FadeOUT_AROnboarding", 0, 0f);
        // The panel stays active for one more second, leaving time for the fade. The delayed call
        // finds its method by name.
        Invoke(nameof(DisableAROnboardingScanPanel), 1f);
    }

    public override void DisableAROnboardingScanPanel()
    {
        Log.Message("DisableAROnboardingScanPanel()");
        arOnboardingScanPanel?.SetActive(false);
    }

    public override void DisplayPlaceInstruction()
    {
        // Detaches itself the first time it runs with menus allowed; until then it stays on the
        // floor event.
        if (_canShowMenu) MinigameManager.onFloorPlaneUpdated -= DisplayPlaceInstruction;
    }

    public void DisplayScanInstruction()
    {
        if (_canShowMenu && _scannedPlane) MinigameManager.onFloorPlaneUpdated -= DisplayPlaceInstruction;
    }

    /// <summary>The home menu, once menus are allowed or a placement runs; the floor event shows it at most once.</summary>
    public override void DisplayUI()
    {
        // Removed before the check, so even a call that MayShowMenu refuses uses up the floor
        // subscription.
        MinigameManager.onFloorPlaneUpdated -= DisplayUI;
        if (!MayShowMenu()) return;
        // The player carousel stays down while the ball-skin one is visible; comparing with true
        // also covers an unassigned ball-skin carousel.
        if (ballSkinsMenuSlider?.SceneObject.ActiveInHierarchy != true) ShowCarousel(playersMenuSlider);
        backButton?.SetActive(true);
        ballSkinButton?.SceneObject.SetActive(true);
        playersButton?.SceneObject.SetActive(false);
        TutorialPanelManager.Instance?.buttonInfo?.SetActive(true);
        teamsVerticalMenu?.SceneObject.SetActive(true);
        minigameScore?.SceneObject.SetActive(false);
        minigameBestScoreContainer?.SetActive(false);
        choosePlayerPanel?.SetActive(true);
        if (minigameGameoverPanel is { ActiveSelf: true }) minigameHomeScreenTitle?.SetActive(false);
        // Once a player has been placed, the home container replaces the choose-player panel
        // switched on above.
        if (_instantiatedPlayers > 0)
        {
            minigameHomeScreenContainer?.SetActive(true);
            choosePlayerPanel?.SetActive(false);
        }
        Invoke(nameof(DelayChangeAnimators), 3f);
    }

    /// <summary>From now on the menus pop in without their first-appearance delay.</summary>
    public void DelayChangeAnimators()
    {
        SwapPopAnimation(playerSliderAnimator, noDelayPopAnimation, replay: true);
        SwapPopAnimation(ballSliderAnimator, noDelayPopAnimation, replay: false);
        SwapPopAnimation(teamsDropdownAnimator, noDelayPopAnimation, replay: true);
    }

    private static void SwapPopAnimation(Animator? animator, AnimatorController? controller, bool replay)
    {
        if (animator is null || controller is null) return;
        animator.controller = controller;
        // An inactive animator only receives the new controller and has no state replayed.
        if (!replay || !animator.SceneObject.ActiveInHierarchy) return;
        var state = animator.GetCurrentStateInfo(0);
        // Starting at 1 puts the state at its end, so a menu already on screen does not pop in
        // again. HasState skips a state the new controller lacks.
        if (!string.IsNullOrEmpty(state.Name) && animator.HasState(0, state.Name)) animator.Play(state.Name, 0, 1f);
    }

    public override void HideUI()
    {
        _carouselsWanted.Clear();
        playersMenuSlider?.SceneObject.SetActive(false);
        ballSkinsMenuSlider?.SceneObject.SetActive(false);
        backButton?.SetActive(false);
        TutorialPanelManager.Instance?.buttonInfo?.SetActive(false);
        teamsVerticalMenu?.SceneObject.SetActive(false);
        minigameHomeScreenContainer?.SetActive(false);
        choosePlayerPanel?.SetActive(false);
        minigameGameoverPanel?.SetActive(false);
        leaderboard?.SetActive(false);
        DisableAROnboardingScanPanel();
    }

    public void ButtonPressed_BallSkins()
    {
        // Must come first: CloseLeaderboardPanel shows the player carousel, which the next line
        // hides again. In the other order both carousels could end up visible.
        if (leaderboard is { ActiveSelf: true }) CloseLeaderboardPanel();
        playersMenuSlider?.SceneObject.SetActive(false);
        ShowCarousel(ballSkinsMenuSlider);
        ballSkinButton?.SceneObject.SetActive(false);
        playersButton?.SceneObject.SetActive(true);
        teamsDropdownButton?.SetActive(false);
        CloseGameoverPanel();
    }

    public void ButtonPressed_Players()
    {
        if (leaderboard is { ActiveSelf: true }) CloseLeaderboardPanel();
        ShowCarousel(playersMenuSlider);
        ballSkinsMenuSlider?.SceneObject.SetActive(false);
        ballSkinButton?.SceneObject.SetActive(true);
        playersButton?.SceneObject.SetActive(false);
        teamsDropdownButton?.SetActive(true);
        CloseGameoverPanel();
    }

    public void ButtonPressed_Leaderboard()
    {
        // The game-over panel closes whichever way the leaderboard toggles.
        CloseGameoverPanel();
        if (leaderboard is { ActiveSelf: true }) CloseLeaderboardPanel();
        else OpenLeaderboardPanel();
    }

    public void OpenLeaderboardPanel()
    {
        ballSkinButton?.SceneObject.SetActive(false);
        playersButton?.SceneObject.SetActive(true);
        teamsDropdownButton?.SetActive(false);
        leaderboard?.SetActive(true);
        playersMenuSlider?.SceneObject.SetActive(false);
        ballSkinsMenuSlider?.SceneObject.SetActive(false);
        // Both colour sets are prepared in OnCreate; CloseLeaderboardPanel puts the default one
        // back.
        if (leaderboardButton is not null) leaderboardButton.colors = _leaderboardButtonSelectedColor;
        titleSpriteFader?.FadeOut();
    }

    public void CloseLeaderboardPanel()
    {
        leaderboard?.SetActive(false);
        ShowCarousel(playersMenuSlider);
        if (leaderboardButton is not null) leaderboardButton.colors = _leaderboardButtonDefaultColor;
        titleSpriteFader?.FadeIn();
        // The title returns only while the home container is active, since it may have been hidden
        // along with that screen.
        if (minigameHomeScreenContainer is { ActiveSelf: true }) minigameHomeScreenTitle?.SetActive(true);
    }

    public void HandleMinigameManager_onPlacePlayer()
    {
        if (minigameGameoverPanel is { ActiveSelf: true }) minigameGameoverPanel.SetActive(false);
        // The pattern fails for an unassigned container as well as for one already active, so the
        // team menu is touched only when the home screen is being reopened.
        if (minigameHomeScreenContainer is { ActiveSelf: false })
        {
            minigameHomeScreenContainer.SetActive(true);
            if (playersMenuSlider?.SceneObject.ActiveSelf == true) teamsVerticalMenu?.SceneObject.SetActive(true);
        }
    }

    public override void ShowSlider() => StartRoutine(ShowSliderRoutine());

    private IEnumerator ShowSliderRoutine()
    {
        while (!_configDownloadDone) yield return null;
        // The flag says that a configuration load has ended, not that it succeeded; without a
        // config the carousel is queued instead of shown.
        ShowCarousel(playersMenuSlider);
    }
}
