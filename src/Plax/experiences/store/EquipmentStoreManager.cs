using Plax.Engine.Animation;
using Plax.Engine.Ar;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Store;

/// <summary>
/// The equipment store scene's manager: downloads the mannequin and the kit carousel's configuration,
/// places the mannequin on the floor in front of the user, then shows the store UI, pops the store
/// button after every kit change and opens the current kit's store page in the system browser.
/// </summary>
public partial class EquipmentStoreManager : Behaviour
{
    private const string _EQUIPMENTS_STORE_BUNDLE_NAME = "equipments_store_config";

    /// <summary>The only club team the store has content for.</summary>
    public const string StoreTeam = "ostrevane";

    /// <summary>The store button's animator state played by <see cref="PopStoreButton"/>.</summary>
    public const string PopState = "Pop";

    /// <summary>The connection-error panel's animator state played when it closes.</summary>
    public const string UnpopState = "Unpop";

    /// <summary>Seconds between two pops of the store button.</summary>
    public const float PopInterval = 10f;

    /// <summary>Set to the component when it is created; never cleared.</summary>
    public static EquipmentStoreManager? Instance { get; private set; }

    public static event Action? onStartDownloadManequim;

    public static event Action? onFinishDownloadManequim;

    public static event Action? onConnectionError;

    public SceneObject? storeButton;
    public MenuSliderManager? menuSlider;
    public SceneObject? topUIAssets;
    public SceneObject? photoButtonContainer;
    public SceneObject? buttonInfo;
    public Graphic? downloadingIcon;
    public Text? downloadPercentageText;
    public SceneObject? directionalLightContainer;
    public SceneObject? connectionErrorPanel;

    private SceneObject? _instantiatedManequim;
    private ArPlane? _floorPlane;
    private bool _isDownloading;
    private bool _manequimPlaced;
    private bool _manequimReadyForPlacing;
    private BundleDownload? _currentDownload;
    // Nothing changes it: the carousel starts at its own starting index.
    private readonly int _targetIndexPortalToPlaceOnStart = 0;
    private ArPlaneManager? _arPlaneManager;
    private bool _configDownloadDone;
    private bool _isDirectionalLightSetup;
    private string _currentStoreURL = "";
    private Animator? _storeButtonAnimator;

    /// <summary>The floor plane handed over, or null before the first plane was found.</summary>
    public ArPlane? FloorPlane => _floorPlane;

    /// <summary>The mannequin, once downloaded.</summary>
    public SceneObject? InstantiatedManequim => _instantiatedManequim;

    public bool ManequimPlaced => _manequimPlaced;

    public bool ManequimReadyForPlacing => _manequimReadyForPlacing;

    /// <summary>True once the carousel configuration step has ended.</summary>
    public bool ConfigDownloadDone => _configDownloadDone;

    /// <summary>The store page of the current kit.</summary>
    public string CurrentStoreURL => _currentStoreURL;

    protected override void OnCreate()
    {
        Instance = this;
        _arPlaneManager = Runtime.FindFirst<ArPlaneManager>();
        _storeButtonAnimator = storeButton?.GetComponent<Animator>();
        if (PlayerData.SelectedTeam != StoreTeam)
        {
            PlayerData.SelectedTeam = StoreTeam;
            Log.Error("Other team detected on Stadium scene! Changing to 'ostrevane' due to other teams not being ready. Remove this when more teams are available.");
        }
    }

    protected override void OnEnable()
    {
        TutorialPanelManager.EventTutorialPanelOpen += HideUI;
        TutorialPanelManager.EventTutorialPanelClosed += HandleTutorialPanelClosed;
        RecordManager.EventFinishedRecording += ShowUI;
        if (_arPlaneManager is not null) _arPlaneManager.PlanesChanged += SetTrackableFound;
        FullSizeManequim.EventOnManequimReadyForPlacing += SetManequimReadyForPlacement;
        FullSizeManequim.EventEquipmentChangeFinished += HandleEquipmentChangeFinished;
        FullSizeManequim.onConnectionError += ShowConnectionErrorPanel;
        onStartDownloadManequim += EnableDownloadIcon;
        onFinishDownloadManequim += DisableDownloadIcon;
        onConnectionError += ShowConnectionErrorPanel;
    }

    protected override void OnDisable()
    {
        TutorialPanelManager.EventTutorialPanelOpen -= HideUI;
        TutorialPanelManager.EventTutorialPanelClosed -= HandleTutorialPanelClosed;
        RecordManager.EventFinishedRecording -= ShowUI;
        if (_arPlaneManager is not null) _arPlaneManager.PlanesChanged -= SetTrackableFound;
        FullSizeManequim.EventOnManequimReadyForPlacing -= SetManequimReadyForPlacement;
        FullSizeManequim.EventEquipmentChangeFinished -= HandleEquipmentChangeFinished;
        FullSizeManequim.onConnectionError -= ShowConnectionErrorPanel;
        onStartDownloadManequim -= EnableDownloadIcon;
        onFinishDownloadManequim -= DisableDownloadIcon;
        onConnectionError -= ShowConnectionErrorPanel;
    }

    protected override void OnStart()
    {
        storeButton?.SetActive(false);
        if (_instantiatedManequim is null && !_isDownloading)
        {
            _isDownloading = true;
            StartRoutine(InstantiateManequim());
        }
        if (menuSlider is not null) menuSlider.config = null;
        StartRoutine(DownloadMenu());
    }

    /// <summary>Keeps the reference floor plane that the scene manager on the same object created.</summary>
    public void SetFloorPlane(ArPlane plane) => _floorPlane = plane;

    /// <summary>Shows the top bar, the carousel, the capture buttons and the pager's info button, once the mannequin stands.</summary>
    public void ShowUI()
    {
        if (!_manequimPlaced) return;
        SetUIActive(true);
    }

    /// <summary>Hides the top bar, the carousel, the capture buttons and the pager's info button.</summary>
    public void HideUI() => SetUIActive(false);

    private void SetUIActive(bool value)
    {
        topUIAssets?.SetActive(value);
        menuSlider?.SceneObject.SetActive(value);
        photoButtonContainer?.SetActive(value);
        TutorialPanelManager.Instance?.buttonInfo?.SetActive(value);
    }

    public void ShowEquipmentStorePanel()
    {
        storeButton?.SetActive(true);
        ShowUI();
    }

    public void HideEquipmentStorePanel() => storeButton?.SetActive(false);

    public void HideButtonInfo() => buttonInfo?.SetActive(false);

    /// <summary>Handler of the pager closing: the UI, and the download indicator while the mannequin downloads.</summary>
    public void HandleTutorialPanelClosed()
    {
        ShowUI();
        if (_currentDownload is not null) EnableDownloadIcon();
    }

    public void SetManequimReadyForPlacement() => _manequimReadyForPlacing = true;

    /// <summary>The store button: reports the click, then opens the current kit's store page.</summary>
    public void OpenEquipmentStore()
    {
        AnalyticsManager.STORE_CLICKED.Send();
        if (string.IsNullOrEmpty(_currentStoreURL))
        {
            Log.Warning("OpenEquipmentStore: the current kit has no store address; nothing is opened");
            return;
        }
        // The address comes from downloaded content: only a web page may leave the app.
        if (!Uri.TryCreate(_currentStoreURL, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            Log.Warning("OpenEquipmentStore: '" + _currentStoreURL + "' is not an absolute http or https address; nothing is opened");
            return;
        }
        Runtime.Browser.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>The store page of the kit being put on (called by the mannequin at the start of every kit change).</summary>
    public void SetEquipmentStoreURL(string url)
    {
        Log.Message("SetEquipmentStoreURL: " + url);
        _currentStoreURL = url;
    }

    /// <summary>The percentage text: the ceiling of <paramref name="percentage"/> × 100, then "%".</summary>
    public void UpdateDownloadText(float percentage) => DownloadIndicator.ShowProgress(downloadPercentageText, percentage);

    /// <summary>Whether a mannequin request is held.</summary>
    public bool IsCurrentlyDownloading() => _currentDownload is not null;

    /// <summary>Shows the download indicator, unless the tutorial pager is open.</summary>
    public void EnableDownloadIcon()
    {
        if (TutorialPanelManager.Instance?.IsActive() == true) return;
        DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, true);
    }

    public void DisableDownloadIcon() => DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, false);

    /// <summary>Handler of every finished kit change: pops the store button now and every 10 s from now on.</summary>
    public void HandleEquipmentChangeFinished(int index)
    {
        PopStoreButton();
        CancelInvoke(nameof(PopStoreButton));
        InvokeRepeating(nameof(PopStoreButton), PopInterval, PopInterval);
    }

    /// <summary>Plays the store button's "Pop" from the start.</summary>
    public void PopStoreButton()
    {
        if (_storeButtonAnimator is null) return;
        _storeButtonAnimator.Enabled = true;
        _storeButtonAnimator.Play(PopState, 0, 0f);
    }

    public void ShowConnectionErrorPanel() => connectionErrorPanel?.SetActive(true);

    /// <summary>Plays the panel's closing, then switches it off 1 s later.</summary>
    public void HideConnectionErrorPanel()
    {
        connectionErrorPanel?.GetComponentInChildren<Animator>(includeInactive: true)?.Play(UnpopState, 0, 0f);
        Invoke(nameof(DisableConnectionErrorPanel), 1f);
    }

    public void DisableConnectionErrorPanel() => connectionErrorPanel?.SetActive(false);
}
