using Plax.Engine.Core;

namespace Plax.Experiences.Stadium;

/// <summary>The stadium scene's manager: floor plane, plane visuals, camera switching and session time.</summary>
public class PortalManager : Behaviour
{
    /// <summary>Set to the component when it is created; never cleared.</summary>
    public static PortalManager? Instance { get; private set; }

    /// <summary>Declared for the stadium UI, which listens to it; this manager never raises it.</summary>
    public static event Action? onConnectionError
    {
        add => _onConnectionError += value;
        remove => _onConnectionError -= value;
    }

    private static Action? _onConnectionError;

    /// <summary>The object carrying the camera-borne body; the door measures the walked distance to it.</summary>
    public SceneObject? player;

    protected override void OnCreate()
    {
        Instance = this;
    }

    public void DisableARPlanes()
    {
    }

    public void RegisterSessionAnalytics()
    {
    }
}
