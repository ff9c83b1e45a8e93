using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Services.Tracking;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Stadium;

/// <summary>
/// The stadium door. It waits, with a particle effect, until the user has walked far enough from where
/// it appeared, then opens. Behind it the sphere shows one interior; picking another from the carousel
/// fades the door while the interior downloads. It reports which interiors were seen and for how long.
/// </summary>
public partial class StadiumPortal : ImageTrackable
{
    private static readonly bool _SKIP_LEVEL_VALIDATION = true;

    // Interior index to the minimum user level; an index without an entry needs none.
    private static readonly Dictionary<int, int> _UNLOCK_LEVEL_REQUIREMENT =
        Enumerable.Range(0, 14).ToDictionary(i => i, _ => 0);

    /// <summary>The door is enabled.</summary>
    public static event Action? onTargetFound;

    /// <summary>The door opens.</summary>
    public static event Action? onOpenPortal;

    /// <summary>The opening animation reported its end.</summary>
    public static event Action? onFinishOpenPortalAnimation;

    /// <summary>An interior download starts.</summary>
    public static event Action? onStartDownloadPortal;

    /// <summary>Progress 0..1 of an interior download, on each fade-in step of a change.</summary>
    public static event Action<float>? onUpdateDownloadPortal;

    /// <summary>An interior download has completed.</summary>
    public static event Action? onFinishDownloadPortal;

    /// <summary>An interior change ended; the payload is the interior index.</summary>
    public static event Action<int>? onChangedMaterial;

    /// <summary>An interior download ended with an error.</summary>
    public static event Action? onConnectionError;

    public float targetMinDistanceToOpenPortal = 3f;
    public float portalFadeSpeed = 1f;
    public SceneObject? portalParticles;
    public List<Renderer> disableRenderersOnTrackingLost = new();
    public SceneObject? disableOnTrackingLost;
    public Renderer? sphereRenderer;
    public Renderer? lockedRenderer;
    public TextLabel? levelText;
    public Material? portalMaterial;

    private Vector3 _initPlayerPosition;
    private bool _portalOpened;
    private Video360Sphere? _video360Sphere;
    private Animator? _animator;
    private int _currentSphereIndex;
    private bool _allowInputs;
    private Player? _playerComponent;
    private BundleDownload? _currentDownload;
    private float _currentPortalStayTime;
    private int _currentAnalyticsPortalId = -1;
    // The bundle name stored with the id whose viewing time runs: an abandoned download changes the
    // current name but not the interior being shown.
    private string _currentAnalyticsPortalName = "";
    private string _currentBundleName = "";

    /// <summary>The carousel manager the first interior download waits for.</summary>
    public MenuSliderManager? PortalsManager { get; set; }

    public int CurrentSphereIndex
    {
        get => _currentSphereIndex;
        set => _currentSphereIndex = value;
    }

    /// <summary>The level gate: true when levels are not checked or the level reaches the current interior's requirement.</summary>
    public bool ValidatePlayerLevel(int playerLevel) => _SKIP_LEVEL_VALIDATION || playerLevel >= Requirement(_currentSphereIndex);

    /// <summary>Makes <paramref name="newIndex"/> the current interior; one outside the club team's list falls back to 0 with a warning.</summary>
    public void SetSphereIndex(int newIndex)
    {
        Log.Message("Setting sphere index to " + newIndex);
        var count = StadiumContent.Interiors.Count;
        if (newIndex < 0 || newIndex >= count)
        {
            Log.Warning("Sphere index " + newIndex + " is outside the " + count + " interiors of " + PlayerData.SelectedTeam + "; starting with 0");
            newIndex = 0;
        }
        _currentSphereIndex = newIndex;
    }

    protected override void OnCreate()
    {
        _video360Sphere = GetComponentInChildren<Video360Sphere>(includeInactive: true);
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
        _playerComponent = PortalManager.Instance?.player?.GetComponent<Player>();
        _portalOpened = false;
        _allowInputs = true;
        SetRenderersByLevel();
        if (levelText is not null)
            levelText.text = ValidatePlayerLevel(PlayerLevel) ? "" : "Requer\nnível " + Requirement(_currentSphereIndex);
        if (_animator is not null) _animator.Enabled = false;
    }

    protected override void OnEnable()
    {
        Player.EventPlayerInsideSphere += SetInputsEnabled;
        if (PortalsManager is null) PortalsManager = Runtime.FindFirst<MenuSliderManager>(includeInactive: true);
        StopInteriorRoutines();
        StartRoutine(StartDownloadingPortalAnd360());
        MenuSliderElement.EventClickedElement += Change360Material;
        _initPlayerPosition = PlayerPosition;
        if (_animator is not null) _animator.Transform.LocalScale = Vector3.Zero;
        _playerComponent?.SetCurrentStadium(this);
        TargetFound();
    }

    protected override void OnDisable()
    {
        MenuSliderElement.EventClickedElement -= Change360Material;
        Player.EventPlayerInsideSphere -= SetInputsEnabled;
        _portalOpened = false;
        DisableAnimation();
        ReleaseDownload();
    }

    protected override void OnDestroy()
    {
        ReleaseDownload();
        if (_currentAnalyticsPortalId >= 0)
            AnalyticsManager.STADIUM_PORTAL_SESSION_TIME.Send(_currentAnalyticsPortalName, PlayerData.SelectedTeam, (long)_currentAnalyticsPortalId,
                Runtime.Time.TimeSinceStart - _currentPortalStayTime);
        _playerComponent?.HandleStadiumDestroyed(this);
    }

    protected override void OnUpdate()
    {
        if (_portalOpened) return;
        if (Vector3.Distance(_initPlayerPosition, PlayerPosition) > targetMinDistanceToOpenPortal) OpenPortal();
    }

    /// <summary>Shows the particles of the waiting door and reports it.</summary>
    public void TargetFound()
    {
        portalParticles?.SetActive(true);
        onTargetFound?.Invoke();
    }

    /// <summary>Opens the door: the particles go, the opening animation plays, the interior is hidden for its first seconds.</summary>
    public void OpenPortal()
    {
        Log.Message("Portal opened");
        portalParticles?.SetActive(false);
        EnableOpenPortalAnimation();
        Invoke(nameof(DisableVideoRenderer), 0.1f);
        Invoke(nameof(EnableVideoRenderer), 6f);
        onOpenPortal?.Invoke();
        _portalOpened = true;
    }

    public void EnableOpenPortalAnimation()
    {
        if (_animator is not null) _animator.Enabled = true;
    }

    public void DisableAnimation()
    {
        if (_animator is not null) _animator.Enabled = false;
    }

    /// <summary>The end event of the opening clip.</summary>
    public void CallOnFinishOpenAnimation() => onFinishOpenPortalAnimation?.Invoke();

    public void DisableVideoRenderer() => _video360Sphere?.HideVideo();

    public void EnableVideoRenderer()
    {
        SetRenderersByLevel();
        _video360Sphere?.ShowVideo();
    }

    /// <summary>Carousel clicks count only while the user is outside the sphere.</summary>
    public void SetInputsEnabled(bool insideSphere) => _allowInputs = !insideSphere;

    public override void TrackingLost()
    {
        foreach (var r in disableRenderersOnTrackingLost)
            if (!Component.IsMissing(r)) r.Enabled = false;
        disableOnTrackingLost?.SetActive(false);
    }

    public override void TrackingWorking()
    {
        foreach (var r in disableRenderersOnTrackingLost)
            if (!Component.IsMissing(r)) r.Enabled = true;
        disableOnTrackingLost?.SetActive(true);
    }

    private int PlayerLevel => _playerComponent?.Level ?? 1;

    private Vector3 PlayerPosition => PortalManager.Instance?.player?.Transform.Position ?? Vector3.Zero;

    private static int Requirement(int index) => _UNLOCK_LEVEL_REQUIREMENT.TryGetValue(index, out var level) ? level : 0;

    private void SetRenderersByLevel()
    {
        var passes = ValidatePlayerLevel(PlayerLevel);
        if (sphereRenderer is not null) sphereRenderer.Enabled = passes;
        if (lockedRenderer is not null) lockedRenderer.Enabled = !passes;
    }
}
