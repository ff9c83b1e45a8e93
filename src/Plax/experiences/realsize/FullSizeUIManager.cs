using System.Collections;
using Plax.Engine.Animation;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Engine.Video;
using Plax.Experiences.Stadium;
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
public partial class FullSizeUIManager : Behaviour
{
    private const string _REAL_SIZE_BUNDLE_NAME = "realsize_config";
    private const float _AR_FLOOR_PLANE_MINIMUM_SIZE = 2f;

    /// <summary>The carousel centred a new index.</summary>
    public static Action<int>? EventSelectedPlayer;

    public SceneObject? backButton;
    public MenuSliderManager? menuSliderManager;
    public SceneObject? cameraButton;
    public Graphic? downloadingIcon;
    public Text? downloadPercentageText;
    public SceneObject? tutorialPanel;
    public TeamsDropDown? teamsVerticalMenu;
    public SceneObject? arOnboardingScanPanel;
    public SceneObject? connectionErrorPanel;

    private int _instantiatedPlayers;
    private bool _shouldShowCameraButton = true;
    private bool _canShowMenu;
    private bool _scannedPlane;
    private bool _configDownloadDone;
    private bool _hasShownOnboardingScanPanel;
    private bool _carouselWanted;
    private FullSizeManager? _fullSizeManager;
    private VideoPlayer? _arOnboardingVideoPlayer;

    /// <summary>Number of placed figures, never below 0.</summary>
    public int InstantiatedPlayers => _instantiatedPlayers;

    /// <summary>True once the carousel configuration download has ended.</summary>
    public bool ConfigDownloadDone => _configDownloadDone;

    protected override void OnCreate()
    {
        _fullSizeManager = GetComponent<FullSizeManager>();
        _arOnboardingVideoPlayer = arOnboardingScanPanel?.GetComponentInChildren<VideoPlayer>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        FullSizeManager.onFloorPlaneUpdated += DisplayPlaceInstruction;
        FullSizeManager.onFloorPlaneUpdated += DisplayUI;
        FullSizeManager.onFloorPlaneUpdated += HandleOnFloorPlaneUpdated;
        FullSizeManager.onPlacePlayer += ShowSlider;
        FullSizeManager.onPlacePlayer += IncreaseInstantiatedPlayers;
        FullSizeManager.onPlacePlayer += DisplayPlayerInteractionInstruction;
        FullSizeManager.onHighlightedElementUsed += SelectOnSlider;
        FullSizeManager.onRemovePlayer += DecreaseInstantiatedPlayers;
        FullSizeManager.onStartDownloadPlayer += EnableDownloadIcon;
        FullSizeManager.onFinishDownloadPlayer += DisableDownloadIcon;
        FullSizeManager.onUpdateDownloadPlayer += UpdateDownloadText;
        FullSizeManager.onConnectionError += ShowConnectionErrorPanel;
        TakePhoto.EventStartedCountdown += HideUI;
        RecordManager.EventStartedRecording += HideUI;
        RecordManager.EventFinishedRecording += DisplayUI;
        if (menuSliderManager is not null) menuSliderManager.EventIndexChanged += SelectPlayer;
        TutorialPanelManager.EventTutorialPanelClosed += HandleTutorialPanelClosed;
        TeamsDropDown.EventTeamIndexChanged += HandleTeamIndexChanged;
    }

    protected override void OnDisable()
    {
        FullSizeManager.onFloorPlaneUpdated -= DisplayPlaceInstruction;
        FullSizeManager.onFloorPlaneUpdated -= DisplayUI;
        FullSizeManager.onFloorPlaneUpdated -= HandleOnFloorPlaneUpdated;
        FullSizeManager.onPlacePlayer -= ShowSlider;
        FullSizeManager.onPlacePlayer -= IncreaseInstantiatedPlayers;
        FullSizeManager.onPlacePlayer -= DisplayPlayerInteractionInstruction;
        FullSizeManager.onHighlightedElementUsed -= SelectOnSlider;
        FullSizeManager.onRemovePlayer -= DecreaseInstantiatedPlayers;
        FullSizeManager.onStartDownloadPlayer -= EnableDownloadIcon;
        FullSizeManager.onFinishDownloadPlayer -= DisableDownloadIcon;
        FullSizeManager.onUpdateDownloadPlayer -= UpdateDownloadText;
        FullSizeManager.onConnectionError -= ShowConnectionErrorPanel;
        TakePhoto.EventStartedCountdown -= HideUI;
        RecordManager.EventStartedRecording -= HideUI;
        RecordManager.EventFinishedRecording -= DisplayUI;
        if (menuSliderManager is not null) menuSliderManager.EventIndexChanged -= SelectPlayer;
        TutorialPanelManager.EventTutorialPanelClosed -= HandleTutorialPanelClosed;
        TeamsDropDown.EventTeamIndexChanged -= HandleTeamIndexChanged;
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
        var cache = Runtime.Service<BundleCache>();
        while (!cache.IsReady || !(Plax_BundleLoader.Instance?.DownloadOptraneDatasetAndJsonComplete ?? false)) yield return null;
        var team = PlayerData.SelectedTeam;
        var version = DynamicDataSetLoader.Instance?.DecryptedJson["teams"][team]["real_size_config_version"].AsInt ?? 0;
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
    public void HandleTeamIndexChanged(string team)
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
        _configDownloadDone = false;
        yield return DownloadMenu();
        Log.Message("Applying new team ...");
        menuSliderManager?.ResetMenu();
        if (_configDownloadDone) ActivateCarousel();
        Log.Message("New team set!");
    }

    /// <summary>Handler of the tutorial closing: the download indicator while a player downloads, otherwise the menu.</summary>
    public void HandleTutorialPanelClosed()
    {
        if (_fullSizeManager?.IsCurrentlyDownloading() == true) EnableDownloadIcon(false);
        else ForceDisplayUI();
    }

    /// <summary>Shows the menu, or the scan panel while no floor of 2 m or more is known and the panel was never shown.</summary>
    public void ForceDisplayUI()
    {
        var size = _fullSizeManager?.GetFloorPlaneSize() ?? 0f;
        Log.Message("ForceDisplayUI() _hasShownOnboardingScanPanel: " + Bool(_hasShownOnboardingScanPanel) + "_scannedPlane: " + Bool(_scannedPlane)
                    + "floorPlaneSize: " + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _canShowMenu = true;
        if (_hasShownOnboardingScanPanel || (_scannedPlane && size >= _AR_FLOOR_PLANE_MINIMUM_SIZE)) DisplayUI();
        else ShowAROnboardingScanPanel();
    }

    public void ShowAROnboardingScanPanel()
    {
        Log.Message("ShowAROnboardingScanPanel()");
        _hasShownOnboardingScanPanel = true;
        if (arOnboardingScanPanel is null) return;
        arOnboardingScanPanel.SetActive(true);
        arOnboardingScanPanel.GetComponentInChildren<Animator>()?.Play("FadeIN_AROnboarding", 0, 0f);
        if (!Runtime.App.IsEditor) return;
        _scannedPlane = true;
        HideAROnboardingScanPanel();
        Invoke(nameof(DisplayUI), 1f);
    }

    /// <summary>Handler of the floor event: a floor of 2 m or more closes the scan panel and shows the menu 1 s later.</summary>
    public void HandleOnFloorPlaneUpdated()
    {
        _scannedPlane = true;
        if (arOnboardingScanPanel is not { ActiveSelf: true }) return;
        if ((_fullSizeManager?.GetFloorPlaneSize() ?? 0f) < _AR_FLOOR_PLANE_MINIMUM_SIZE) return;
        HideAROnboardingScanPanel();
        Invoke(nameof(DisplayUI), 1f);
    }

    public void HideAROnboardingScanPanel()
    {
        arOnboardingScanPanel?.GetComponentInChildren<Animator>()?.Play("FadeOUT_AROnboarding", 0, 0f);
        Invoke(nameof(DisableAROnboardingScanPanel), 1f);
    }

    public void DisableAROnboardingScanPanel() => arOnboardingScanPanel?.SetActive(false);

    /// <summary>Shows the menu once the tutorial was closed or a placement runs; the floor event shows it at most once.</summary>
    public void DisplayUI()
    {
        Log.Message("DisplayUI()");
        FullSizeManager.onFloorPlaneUpdated -= DisplayUI;
        if (!_canShowMenu)
        {
            if (_fullSizeManager?.IsPlacingPlayer != true) return;
            _canShowMenu = true;
            Log.Message("_canShowMenu set to " + "True" + " - DisplayUI() going forward.");
        }
        // The carousel comes up only once its configuration has arrived.
        if (_configDownloadDone) ActivateCarousel();
        else _carouselWanted = true;
        backButton?.SetActive(true);
        TutorialPanelManager.Instance?.buttonInfo?.SetActive(true);
        teamsVerticalMenu?.SceneObject.SetActive(true);
        _shouldShowCameraButton = true;
    }

    public void HideUI()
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

    /// <summary>The download indicator: nothing while the tutorial is open; a cached player only locks the carousel.</summary>
    public void EnableDownloadIcon(bool alreadyCached)
    {
        if (IsTutorialPanelOpen()) return;
        if (alreadyCached)
        {
            menuSliderManager?.SetInput(false);
            return;
        }
        HideUI();
        DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, true);
    }

    public void DisableDownloadIcon()
    {
        DisplayUI();
        DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, false);
        menuSliderManager?.SetInput(true);
    }

    /// <summary>The percentage label: the progress rounded up to a whole percent.</summary>
    public void UpdateDownloadText(float progress) => DownloadIndicator.ShowProgress(downloadPercentageText, progress);

    /// <summary>The percentage label's text for <paramref name="progress"/> (0..1), as every download indicator writes it.</summary>
    public static string PercentageText(float progress) => DownloadIndicator.PercentageText(progress);

    public void ShowSlider() => StartRoutine(ShowSliderRoutine());

    private IEnumerator ShowSliderRoutine()
    {
        while (!_configDownloadDone) yield return null;
        ActivateCarousel();
    }

    public void IncreaseInstantiatedPlayers() => _instantiatedPlayers++;

    public void DecreaseInstantiatedPlayers() => _instantiatedPlayers = Math.Max(0, _instantiatedPlayers - 1);

    public void SelectOnSlider(int index) => menuSliderManager?.SelectIndex(index);

    public void SelectPlayer(int index) => EventSelectedPlayer?.Invoke(index);

    public void DisplayPlayerInteractionInstruction() { }

    public void DisplayPlaceAgainInstruction() { }

    public void DisplayPlaceInstruction()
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

    public void ShowBackButton() => backButton?.SetActive(true);

    public bool IsTutorialPanelOpen() => tutorialPanel is { ActiveSelf: true };

    private static string Bool(bool value) => value ? "True" : "False";
}
