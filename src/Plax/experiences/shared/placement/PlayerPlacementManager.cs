using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Shell.Ui;
using Animator = Plax.Engine.Animation.Animator;

namespace Plax.Experiences.Shared.Placement;

/// <summary>
/// The placement core of the scenes that stand downloaded players on the floor: it keeps the lowest
/// plausible AR plane as the floor, finds where a chosen player stands, downloads and creates the
/// figure, shows a ring where the user touches the floor and keeps a shadow plane at floor height.
/// The real-size controller and the minigame controller derive from it; what differs between them
/// (their events, log lines, analytics and the steps only one of them runs) is given by the overridable
/// members.
/// </summary>
public abstract partial class PlayerPlacementManager : Behaviour
{
    /// <summary>A plane more than this many metres below the camera is ignored.</summary>
    public const float _MIN_PLANE_PLAYER_DISTANCE = 2.5f;

    public SceneObject? shadowPlane;
    public float lerpSpeed = 5f;
    public MenuSliderManager? menuSliderManager;
    public SceneObject? touchedPlaneFeedbackGO;
    public float placePlayerDistance = 3f;
    public float minPlacePlayerDistance = 1.5f;
    public float minPlacePlayerOffsetSide = 0.5f;
    public SceneObject? directionalLightContainer;
    public SceneObject? systemManager;
    public int targetIndexPlayerToPlaceOnStart = -1;

    protected Ray _ray;
    protected int _highlightedObjectIndex;
    protected bool _afterButtonPress;
    protected List<FullSizeInteractible> _instantiatedPlayersList = new();
    protected int _touchCount;
    protected E_TOUCH_PHASE _touchPhase = E_TOUCH_PHASE.NONE;
    protected bool _isDirectionalLightSetup;
    protected bool _isShowingARPlanes = true;
    protected Animator? _touchEffectAnimator;
    protected SceneObject? _instantiatedShadowPlane;
    protected bool _spawnPlayerLeftSide;

    protected BundleDownload? _currentDownload;
    protected int _currentDownloadIndex = -1;
    protected List<(string Team, int Index)> _previouslyInstantiatedPlayers = new();
    protected bool _allowInputs = true;

    /// <summary>Set when a placement starts; cleared by the clean-up of the instancing routine.</summary>
    public bool IsPlacingPlayer { get; protected set; }

    /// <summary>The figures placed, in order of placement.</summary>
    public IReadOnlyList<FullSizeInteractible> InstantiatedPlayers => _instantiatedPlayersList;

    protected override void OnCreate()
    {
        if (SystemManager.Instance is null && systemManager is not null) Runtime.Instantiate(systemManager);
        FindPlaneManager();
        _highlightedObjectIndex = 0;
        _instantiatedPlayersList = new List<FullSizeInteractible>();
        _touchEffectAnimator = touchedPlaneFeedbackGO?.GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        SubscribePlaneManager(true);
        if (menuSliderManager is not null)
        {
            menuSliderManager.EventSelectedIndex += TryToPlacePlayer;
            menuSliderManager.EventUnselectedIndex += DestroyPlayer;
        }
        TakePhoto.EventStartedCountdown += DisableInputs;
        TakePhoto.EventPhotoTaken += EnableInputs;
    }

    protected override void OnDisable()
    {
        SubscribePlaneManager(false);
        if (menuSliderManager is not null)
        {
            menuSliderManager.EventSelectedIndex -= TryToPlacePlayer;
            menuSliderManager.EventUnselectedIndex -= DestroyPlayer;
        }
        TakePhoto.EventStartedCountdown -= DisableInputs;
        TakePhoto.EventPhotoTaken -= EnableInputs;
    }

    /// <summary>True when a finger touches the screen and the UI event system reports the first touch's finger over a UI element.</summary>
    public bool IsPointerOverUIObject()
    {
        var touches = Runtime.TouchScreen.Touches;
        if (touches.Count == 0) return false;
        return EventSystem.Current?.IsPointerOverUi(touches[0].FingerId) ?? false;
    }

    /// <summary>Whether a placed figure shows the player of carousel index <paramref name="index"/>.</summary>
    public bool IsPlayerAlreadySpawned(int index) => _instantiatedPlayersList.Any(p => !IsMissing(p) && p.PlayerIndex == index);

    /// <summary>Handler of the UI's centred-index event: a change suspends the ring and the shadow until every finger is lifted.</summary>
    public void SelectPlayer(int newPlayer)
    {
        if (newPlayer == _highlightedObjectIndex) return;
        _highlightedObjectIndex = newPlayer;
        _afterButtonPress = true;
    }

    /// <summary>Handler of the photo countdown.</summary>
    public void DisableInputs() => _allowInputs = false;

    /// <summary>Handler of the photo taken.</summary>
    public void EnableInputs() => _allowInputs = true;

    /// <summary>Whether a player download is current.</summary>
    public bool IsCurrentlyDownloading() => _currentDownload is not null;

    // ---- what the deriving controllers raise and do differently

    protected abstract void RaiseFloorPlaneUpdated();

    /// <summary>End of every plane batch (only the real-size controller has such an event).</summary>
    protected virtual void RaiseARPlanesUpdated() { }

    protected abstract void RaisePlacePlayer();

    protected abstract void RaiseRemovePlayer();

    protected abstract void RaiseHighlightedElementUsed(int index);

    protected abstract void RaiseStartDownloadPlayer(bool cached);

    protected abstract void RaiseFinishDownloadPlayer();

    protected abstract void RaiseUpdateDownloadPlayer(float progress);

    protected abstract void RaiseConnectionError();
}
