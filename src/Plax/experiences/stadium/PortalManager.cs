using Plax.Engine.Core;

namespace Plax.Experiences.Stadium;

/// <summary>The stadium scene's manager: floor plane, plane visuals, camera switching and session time.</summary>
public class PortalManager : Behaviour
{
    /// <summary>Set to the component when it is created; never cleared.</summary>
    public static PortalManager? Instance { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
    }
}
