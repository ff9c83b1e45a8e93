using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Experiences.Stadium;

/// <summary>The stadium scene's UI manager.</summary>
public class PortalUIManager : Behaviour
{
    private ArPlane? _floorPlane;

    /// <summary>The floor plane handed over, or null before the first plane was found.</summary>
    public ArPlane? FloorPlane => _floorPlane;

    /// <summary>Keeps the reference floor plane that the scene manager created.</summary>
    public void SetFloorPlane(ArPlane plane) => _floorPlane = plane;
}
