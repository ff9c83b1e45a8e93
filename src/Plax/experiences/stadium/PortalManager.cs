using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Experiences.Shared;
using Plax.Services.Tracking;

namespace Plax.Experiences.Stadium;

/// <summary>
/// The stadium scene's manager: the shared floor-plane core, plus switching to the gyroscope camera with
/// a tracking-lost notice while the AR session does not track, and plane detection again after a
/// club-team change so that the new team's door can be placed.
/// </summary>
public class PortalManager : ARSceneManager
{
    /// <summary>Set to the component when it is created; never cleared.</summary>
    public static PortalManager? Instance { get; private set; }

    /// <summary>Raised once, when the first plane is found.</summary>
    public static event Action? onPlaneFound;

    /// <summary>Declared for the stadium UI, which listens to it; this manager never raises it.</summary>
    public static event Action? onConnectionError
    {
        add => _onConnectionError += value;
        remove => _onConnectionError -= value;
    }

    private static Action? _onConnectionError;

    /// <summary>The object carrying the camera-borne body; the door measures the walked distance to it.</summary>
    public SceneObject? player;

    /// <summary>The tracking-lost notice, shown while the gyroscope camera holds the view.</summary>
    public SceneObject? trackingLostText;

    public Text? arCameraStats;
    public Text? gyroCameraStats;

    private bool _gyroCameraEnabled;

    protected override void RaisePlaneFound() => onPlaneFound?.Invoke();

    protected override string PlanesVisibilityLog(bool value) => "AR Plane Renderers turned: " + (value ? "ON" : "OFF");

    protected override void OnCreate()
    {
        Instance = this;
        base.OnCreate();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TeamsDropDown.EventTeamIndexChanged += HandleTeamIndexChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TeamsDropDown.EventTeamIndexChanged -= HandleTeamIndexChanged;
    }

    protected override void OnUpdate()
    {
        var lost = IsSessionNotTracking;
        SetGyroTracking(lost);
        if (trackingLostText is not null && !trackingLostText.IsGone) trackingLostText.SetActive(lost);
    }

    /// <summary>Hands the view to the gyroscope camera (true) or back to the AR camera (false); a repeated value does nothing.</summary>
    public void SetGyroTracking(bool enabled)
    {
        if (enabled == _gyroCameraEnabled || Component.IsMissing(gyroManager)) return;
        if (enabled) gyroManager!.EnableGyroCamera();
        else gyroManager!.DisableGyroCamera();
        _gyroCameraEnabled = enabled;
    }

    /// <summary>Another club team: plane detection on and every known plane shown, for the new door to be placed.</summary>
    public void HandleTeamIndexChanged(string team)
    {
        if (_arPlaneManager is not null) _arPlaneManager.Enabled = true;
        SetARPlanesVisibility(_planes, true);
    }

    /// <summary>No mapping of the host app's ids is defined: every id answers -1.</summary>
    public int GetVemboPlayerFromPlaxAppID(int receivedIDfromPlaxApp) => -1;
}
