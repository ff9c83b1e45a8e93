using System.Collections;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Video;
using Plax.Experiences.Shared;
using Plax.Experiences.Shared.Placement;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.RealSize;

/// <summary>
/// The screen of the real-size players scene: downloads the club team's player carousel, shows the
/// AR onboarding scan panel until a floor of 2 m or more is found, shows and hides the menu around the
/// tutorial, downloads and captures, shows the download percentage and the connection-error panel,
/// reloads the carousel on a team change and relays the centred carousel index to the controller.
/// </summary>
public partial class FullSizeUIManager : PlayerPlacementUIManager
{
    private const string _REAL_SIZE_BUNDLE_NAME = "realsize_config";

    /// <summary>The carousel centred a new index.</summary>
    public static Action<int>? EventSelectedPlayer;

    public MenuSliderManager? menuSliderManager;
    public SceneObject? cameraButton;
    public SceneObject? connectionErrorPanel;

    private bool _shouldShowCameraButton = true;
    private bool _carouselWanted;
    private FullSizeManager? _fullSizeManager;
    private VideoPlayer? _arOnboardingVideoPlayer;

    protected override PlayerPlacementManager? Placement => _fullSizeManager;

    protected override MenuSliderManager? PlayerCarousel => menuSliderManager;

    protected override void OnCreate()
    {
        _fullSizeManager = GetComponent<FullSizeManager>();
        _arOnboardingVideoPlayer = arOnboardingScanPanel?.GetComponentInChildren<VideoPlayer>(includeInactive: true);
    }

    private static readonly PlacementEvents _controllerEvents = new(
        (h, on) => { if (on) FullSizeManager.onFloorPlaneUpdated += h; else FullSizeManager.onFloorPlaneUpdated -= h; },
        (h, on) => { if (on) FullSizeManager.onPlacePlayer += h; else FullSizeManager.onPlacePlayer -= h; },
        (h, on) => { if (on) FullSizeManager.onHighlightedElementUsed += h; else FullSizeManager.onHighlightedElementUsed -= h; },
        (h, on) => { if (on) FullSizeManager.onRemovePlayer += h; else FullSizeManager.onRemovePlayer -= h; },
        (h, on) => { if (on) FullSizeManager.onStartDownloadPlayer += h; else FullSizeManager.onStartDownloadPlayer -= h; },
        (h, on) => { if (on) FullSizeManager.onFinishDownloadPlayer += h; else FullSizeManager.onFinishDownloadPlayer -= h; },
        (h, on) => { if (on) FullSizeManager.onUpdateDownloadPlayer += h; else FullSizeManager.onUpdateDownloadPlayer -= h; });

    protected override PlacementEvents ControllerEvents => _controllerEvents;

    protected override void OnEnable()
    {
        SubscribeScreen(true);
        FullSizeManager.onConnectionError += ShowConnectionErrorPanel;
    }

    protected override void OnDisable()
    {
        SubscribeScreen(false);
        FullSizeManager.onConnectionError -= ShowConnectionErrorPanel;
        if (_arOnboardingVideoPlayer is not null) _arOnboardingVideoPlayer.prepareCompleted -= HandleVideoPrepared;
    }

    protected override void OnStart()
    {
        StartRoutine(DownloadMenu());
        if (_arOnboardingVideoPlayer is null) return;
        _arOnboardingVideoPlayer.prepareCompleted += HandleVideoPrepared;
        _arOnboardingVideoPlayer.Prepare();
    }

    private void HandleVideoPrepared(VideoPlayer player)
    {
        player.Play();
        Invoke(nameof(DisableAROnboardingScanPanel), 0.1f);
        player.prepareCompleted -= HandleVideoPrepared;
    }

    protected override void OnUpdate()
    {
        if (cameraButton is null) return;
        var show = _shouldShowCameraButton && _instantiatedPlayers > 0;
        if (cameraButton.ActiveSelf != show) cameraButton.SetActive(show);
    }

    /// <summary>Downloads the club team's carousel configuration and hands it to the carousel.</summary>
    public IEnumerator DownloadMenu()
    {
        var cache = Runtime.Bundles;
        while (!cache.IsReady || !(Plax_BundleLoader.Instance?.DownloadOptraneDatasetAndJsonComplete ?? false)) yield return null;
        var team = PlayerData.SelectedTeam;
        var version = DynamicDataSetLoader.Instance?.DecryptedJson["teams"][team]["real_size_config_version"] ?? JNode.Absent;
        var load = BundleDownloads.LoadAsset(cache, Name, _REAL_SIZE_BUNDLE_NAME + "_" + team, version, "RealSizeConfig_" + team,
            asset => { if (menuSliderManager is not null) menuSliderManager.config = asset as MenuSliderConfig; },
            () =>
            {
                _configDownloadDone = true;
                if (_carouselWanted) ActivateCarousel();
            });
        while (load.MoveNext()) yield return load.Current;
    }

    /// <summary>Handler of the club-team picker: logs the old team's session, switches team and reloads the carousel.</summary>
    public override void HandleTeamIndexChanged(string team)
    {
        _fullSizeManager?.RegisterSessionAnalytics();
        PlayerData.SelectedTeam = team;
        Log.Message("Team Changed: " + team);
        ResetMenuToNewTeam();
        AnalyticsManager.REALSIZE_TEAM_SEEN.Send(team);
    }

    /// <summary>Runs the club-team reset routine.</summary>
    public void ResetMenuToNewTeam() => StartRoutine(ResetMenuRoutine());

    private IEnumerator ResetMenuRoutine()
    {
        Log.Message("Resetting menu to the new team ...");
        var loadedBefore = _configDownloadDone;
        _configDownloadDone = false;
        yield return DownloadMenu();
        // A failed reload leaves the carousel its previous (or empty) configuration, and with it what was known of it.
        if (!_configDownloadDone) _configDownloadDone = loadedBefore;
        Log.Message("Applying new team ...");
        menuSliderManager?.ResetMenu();
        ActivateCarousel();
        Log.Message("New team set!");
    }

    /// <summary>Shows the menu once the tutorial was closed or a placement runs; the floor event shows it at most once.</summary>
    public override void DisplayUI()
    {
        Log.Message("DisplayUI()");
        FullSizeManager.onFloorPlaneUpdated -= DisplayUI;
        if (!MayShowMenu()) return;
        // The carousel comes up only once its configuration has arrived.
        if (_configDownloadDone) ActivateCarousel();
        else _carouselWanted = true;
        backButton?.SetActive(true);
        TutorialPanelManager.Instance?.buttonInfo?.SetActive(true);
        teamsVerticalMenu?.SceneObject.SetActive(true);
        _shouldShowCameraButton = true;
    }

    public override void HideUI()
    {
        Log.Message("HideUI()");
        _carouselWanted = false;
        menuSliderManager?.SceneObject.SetActive(false);
        backButton?.SetActive(false);
        TutorialPanelManager.Instance?.buttonInfo?.SetActive(false);
        teamsVerticalMenu?.SceneObject.SetActive(false);
        _shouldShowCameraButton = false;
        arOnboardingScanPanel?.SetActive(false);
    }

    private void ActivateCarousel()
    {
        _carouselWanted = false;
        menuSliderManager?.SceneObject.SetActive(true);
    }

    /// <summary>The percentage label's text for <paramref name="progress"/> (0..1), as every download indicator writes it.</summary>
    public static string PercentageText(float progress) => DownloadIndicator.PercentageText(progress);

    public override void ShowSlider() => StartRoutine(ShowSliderRoutine());

    private IEnumerator ShowSliderRoutine()
    {
        while (!_configDownloadDone) yield return null;
        ActivateCarousel();
    }

    public override void SelectPlayer(int index) => EventSelectedPlayer?.Invoke(index);

    public override void DisplayPlaceInstruction()
    {
        if (_canShowMenu) FullSizeManager.onFloorPlaneUpdated -= DisplayPlaceInstruction;
    }

    public void DisplayScanInstruction()
    {
        if (_canShowMenu && _scannedPlane) FullSizeManager.onFloorPlaneUpdated -= DisplayPlaceInstruction;
    }

    public void ShowConnectionErrorPanel() => connectionErrorPanel?.SetActive(true);

    public void HideConnectionErrorPanel()
    {
        connectionErrorPanel?.GetComponentInChildren<Animator>()?.Play("Unpop", 0, 0f);
        Invoke(nameof(DisableConnectionErrorPanel), 1f);
    }

    public void DisableConnectionErrorPanel() => connectionErrorPanel?.SetActive(false);
}
