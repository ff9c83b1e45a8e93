using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Experiences.Stadium;
using Plax.Experiences.Store;
using Plax.Shell;

namespace Plax.Services.Tracking;

/// <summary>
/// What the AR scene managers share: the reference floor plane put at the height of the first detected
/// plane and handed to the scene's UI, the list of known planes and their visibility, the session time
/// and the way back to the host. Each scene manager adds its own camera and tracking logic.
/// </summary>
public abstract class ARSceneManager : Behaviour
{
    /// <summary>The reference floor plane's template; an AR plane sits in its children.</summary>
    public SceneObject? referencePlane;

    /// <summary>Objects that <see cref="DisableObjsForRuntimeBuild"/> switches off.</summary>
    public List<SceneObject> disableObjsOnRuntime = new();

    /// <summary>The gyroscope camera object.</summary>
    public GyroManager? gyroManager;

    /// <summary>The AR framework's camera manager; its object carries the AR camera.</summary>
    public ArCameraManager? arCameraManager;

    /// <summary>The persistent system manager's template, instanced when none exists.</summary>
    public SceneObject? systemManager;

    protected ArPlaneManager? _arPlaneManager;
    protected SceneObject? _generatedPlane;
    protected ArPlane? _firstFoundPlane;
    protected readonly List<ArPlane> _planes = new();
    protected bool _isShowingARPlanes = true;
    protected float _initSceneTime;
    private bool _referencePlaneMissing;
    private ArSession? _arSession;

    /// <summary>The reference floor plane's transform, or null before the first plane was found.</summary>
    public Transform? GeneratedPlaneTransform =>
        _generatedPlane is null || _generatedPlane.IsGone ? null : _generatedPlane.Transform;

    /// <summary>Whether plane visuals are shown.</summary>
    public bool IsShowingARPlanes => _isShowingARPlanes;

    /// <summary>Every plane currently known, in the order they were added.</summary>
    public IReadOnlyList<ArPlane> Planes => _planes;

    /// <summary>True while the AR session reports a reason for not tracking.</summary>
    protected bool IsSessionNotTracking
    {
        get
        {
            if (Component.IsMissing(_arSession)) _arSession = Runtime.FindFirst<ArSession>();
            return _arSession is not null && _arSession.NotTrackingReason != ArNotTrackingReason.None;
        }
    }

    /// <summary>Raises the scene manager's own plane-found event.</summary>
    protected abstract void RaisePlaneFound();

    /// <summary>The log line of <see cref="SetARPlanesVisibility"/> for <paramref name="value"/>.</summary>
    protected abstract string PlanesVisibilityLog(bool value);

    protected override void OnCreate()
    {
        if (SystemManager.Instance is null && systemManager is not null) Runtime.Instantiate(systemManager);
        _arPlaneManager = Runtime.FindFirst<ArPlaneManager>();
        _isShowingARPlanes = true;
        _initSceneTime = Runtime.Time.TimeSinceStart;
    }

    protected override void OnEnable()
    {
        if (_arPlaneManager is not null) _arPlaneManager.PlanesChanged += SetTrackableFound;
    }

    protected override void OnDisable()
    {
        if (_arPlaneManager is not null) _arPlaneManager.PlanesChanged -= SetTrackableFound;
    }

    protected override void OnStart()
    {
        Runtime.App.SleepTimeout = AppInfo.NeverSleep;
    }

    protected override void OnLateUpdate()
    {
        Runtime.App.TargetFrameRate = 30;
    }

    /// <summary>Handles a batch of plane changes: the first plane, the list of known planes, the reference floor.</summary>
    public void SetTrackableFound(ArPlanesChanged planes)
    {
        if (_firstFoundPlane is null && planes.Added.Count > 0)
        {
            _firstFoundPlane = planes.Added[0];
            RaisePlaneFound();
            Log.Message("FOUND PLANE!!");
        }
        foreach (var removed in planes.Removed) _planes.Remove(removed);
        _planes.AddRange(planes.Added);
        if (!_isShowingARPlanes && planes.Added.Count > 0) SetARPlanesVisibility(planes.Added, false);
        // A batch of updates or removals alone names no first plane, so no floor height is known yet.
        if (_generatedPlane is null && _firstFoundPlane is not null && !_referencePlaneMissing) CreateReferencePlane(_firstFoundPlane);
    }

    private void CreateReferencePlane(ArPlane firstPlane)
    {
        if (referencePlane is null)
        {
            Log.Error(Name + ": no reference plane template is set; the floor plane cannot be created");
            _referencePlaneMissing = true;
            return;
        }
        _generatedPlane = Runtime.Instantiate(referencePlane, new Vector3(0f, firstPlane.Transform.Position.Y, 0f), Quaternion.Identity);
        var floorPlane = _generatedPlane.GetComponentInChildren<ArPlane>(includeInactive: true);
        if (floorPlane is null)
        {
            Log.Error(Name + ": the reference plane holds no AR plane to hand to the scene's UI");
            return;
        }
        GetComponent<PortalUIManager>()?.SetFloorPlane(floorPlane);
        GetComponent<EquipmentStoreManager>()?.SetFloorPlane(floorPlane);
    }

    /// <summary>Shows or hides the visualisers and child mesh renderers of <paramref name="arPlanesList"/>.</summary>
    public void SetARPlanesVisibility(IEnumerable<ArPlane> arPlanesList, bool value)
    {
        foreach (var plane in arPlanesList.ToArray()) ArPlaneDisplay.Switch(plane, value);
        _isShowingARPlanes = value;
        Log.Message(PlanesVisibilityLog(value));
    }

    /// <summary>Stops plane detection and hides every known plane.</summary>
    public void DisableARPlanes()
    {
        if (_arPlaneManager is not null) _arPlaneManager.Enabled = false;
        SetARPlanesVisibility(_planes, false);
    }

    /// <summary>Switches off every object of <see cref="disableObjsOnRuntime"/>.</summary>
    public void DisableObjsForRuntimeBuild()
    {
        foreach (var obj in disableObjsOnRuntime)
            if (obj is not null && !obj.IsGone) obj.SetActive(false);
    }

    /// <summary>Reports the session time, then returns to the host app.</summary>
    public void BackToHome()
    {
        RegisterSessionAnalytics();
        SceneLoader.BackToNativeApp();
    }

    /// <summary>Logs "stadium_session_time" when a stadium UI shares the object.</summary>
    public void RegisterSessionAnalytics()
    {
        if (GetComponent<PortalUIManager>() is null) return;
        AnalyticsManager.STADIUM_SESSION_TIME.Send(Runtime.Time.TimeSinceStart - _initSceneTime, PlayerData.SelectedTeam);
    }
}
