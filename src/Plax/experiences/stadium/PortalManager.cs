using Plax.Services.Tracking;

namespace Plax.Experiences.Stadium;

/// <summary>The stadium scene's manager: floor plane, plane visuals, camera switching and session time.</summary>
public class PortalManager : ARSceneManager
{
    /// <summary>Set to the component when it is created; never cleared.</summary>
    public static PortalManager? Instance { get; private set; }

    /// <summary>Raised once, when the first plane is found.</summary>
    public static event Action? onPlaneFound;

    protected override void RaisePlaneFound() => onPlaneFound?.Invoke();

    protected override string PlanesVisibilityLog(bool value) => "AR Plane Renderers turned: " + (value ? "ON" : "OFF");

    protected override void OnCreate()
    {
        Instance = this;
        base.OnCreate();
    }
}
