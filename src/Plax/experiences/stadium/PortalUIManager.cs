using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Ui;
using Plax.Experiences.Shared;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Stadium;

/// <summary>
/// The stadium scene's UI and content loader: downloads the club team's carousel configuration and the
/// portal model, parks the model out of sight until a tap on the floor places it, reads the scene
/// arguments, rebuilds everything on a club-team change, and shows and hides the UI around the door's
/// opening, the sphere, recordings and the tutorial pager.
/// </summary>
public partial class PortalUIManager : Behaviour
{
    private const string _STADIUM_BUNDLE_NAME = "stadium_config";

    /// <summary>The portal model download starts.</summary>
    public static event Action? onStartDownloadPortal;

    /// <summary>The portal model routine ended after a started download, with or without an error.</summary>
    public static event Action? onFinishDownloadPortal;

    /// <summary>The portal model download ended with an error.</summary>
    public static event Action? onConnectionError;

    public MenuSlider? menuSlider;
    public SceneObject? topUIAssets;
    public SceneObject? photoButtonContainer;
    public SceneObject? buttonInfo;
    public Image? downloadingIcon;
    public Text? downloadPercentageText;
    public TeamsDropDown? teamsVerticalMenu;
    public SceneObject? connectionErrorPanel;

    /// <summary>Interior index the portal starts with; 0 until the scene argument sets it.</summary>
    public int targetIndexPortalToPlaceOnStart;

    private ArPlane? _floorPlane;
    private SceneObject? _instantiatedPortal;
    private bool _isDownloading;
    private BundleDownload? _currentDownload;
    private bool _insideSphere;
    private bool _finishedAnimating;
    private E_TOUCH_PHASE _touchPhase = E_TOUCH_PHASE.NONE;
    private Ray _ray;

    private MenuSliderManager? PortalsManager => menuSlider?.GetComponent<MenuSliderManager>();

    protected override void OnCreate() => _configuredStartingIndex = PortalsManager?.startingIndex ?? 0;

    protected override void OnEnable()
    {
        StadiumPortal.onFinishOpenPortalAnimation += SetStadiumAsDoneAnimating;
        StadiumPortal.onFinishOpenPortalAnimation += ShowUI;
        StadiumPortal.onOpenPortal += HideButtonInfo;
        Player.EventPlayerInsideSphere += OnEnterSphere;
        RecordManager.EventFinishedRecording += ShowUI;
        onStartDownloadPortal += EnableDownloadIcon;
        onFinishDownloadPortal += HandleOnFinishDownloadPortal;
        StadiumPortal.onUpdateDownloadPortal += UpdateDownloadText;
        TeamsDropDown.EventTeamIndexChanged += HandleTeamIndexChanged;
        TutorialPanelManager.EventTutorialPanelClosed += HandleTutorialPanelClosed;
        PortalManager.onConnectionError += ShowConnectionErrorPanel;
        onConnectionError += ShowConnectionErrorPanel;
        StadiumPortal.onConnectionError += ShowConnectionErrorPanel;
        StadiumPortal.onStartDownloadPortal += EnableDownloadIcon;
        StadiumPortal.onFinishDownloadPortal += DisableDownloadIcon;
        if (_startIndexPending) StartRoutine(SetStartIndexWhenContentIsThere(_startIndexId));
        if (_instantiatedPortal is not { IsGone: false } && !_isDownloading) StartModelRoutine();
    }

    protected override void OnDisable()
    {
        StadiumPortal.onFinishOpenPortalAnimation -= SetStadiumAsDoneAnimating;
        StadiumPortal.onFinishOpenPortalAnimation -= ShowUI;
        StadiumPortal.onOpenPortal -= HideButtonInfo;
        Player.EventPlayerInsideSphere -= OnEnterSphere;
        RecordManager.EventFinishedRecording -= ShowUI;
        onStartDownloadPortal -= EnableDownloadIcon;
        onFinishDownloadPortal -= HandleOnFinishDownloadPortal;
        StadiumPortal.onUpdateDownloadPortal -= UpdateDownloadText;
        TeamsDropDown.EventTeamIndexChanged -= HandleTeamIndexChanged;
        TutorialPanelManager.EventTutorialPanelClosed -= HandleTutorialPanelClosed;
        PortalManager.onConnectionError -= ShowConnectionErrorPanel;
        onConnectionError -= ShowConnectionErrorPanel;
        StadiumPortal.onConnectionError -= ShowConnectionErrorPanel;
        StadiumPortal.onStartDownloadPortal -= EnableDownloadIcon;
        StadiumPortal.onFinishDownloadPortal -= DisableDownloadIcon;
        // The routines stopped with the component: what they had downloaded or loaded is let go.
        ReleaseDownloads();
        _isDownloading = false;
    }

    protected override void OnStart()
    {
        _menuRoutine = StartRoutine(DownloadMenu());
        SetScale(menuSlider?.SceneObject, Vector3.Zero);
        SetScale(photoButtonContainer, Vector3.Zero);
        RegisterAnalytic_PortalTeamSeen();
    }

    /// <summary>The floor plane handed over, or null before the first plane was found.</summary>
    public ArPlane? FloorPlane => _floorPlane;

    /// <summary>The floor plane the portal is placed on, handed over by the scene manager.</summary>
    public void SetFloorPlane(ArPlane plane) => _floorPlane = plane;

    public int GetStartIndex() => targetIndexPortalToPlaceOnStart;

    /// <summary>Destroys the portal model (and with it the door) and lets a new model routine run.</summary>
    public void DestroyPortal()
    {
        if (_instantiatedPortal is not null) Runtime.Destroy(_instantiatedPortal);
        _portalParked = false;
        _isDownloading = false;
    }

    public void RegisterAnalytic_PortalTeamSeen() => AnalyticsManager.STADIUM_TEAM_SEEN.Send(PlayerData.SelectedTeam);
}
