using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Experiences.Store;

/// <summary>The equipment store scene's manager.</summary>
public class EquipmentStoreManager : Behaviour
{
    private ArPlane? _floorPlane;

    /// <summary>The floor plane handed over, or null before the first plane was found.</summary>
    public ArPlane? FloorPlane => _floorPlane;

    /// <summary>Keeps the reference floor plane that the scene manager on the same object created.</summary>
    public void SetFloorPlane(ArPlane plane) => _floorPlane = plane;
}
