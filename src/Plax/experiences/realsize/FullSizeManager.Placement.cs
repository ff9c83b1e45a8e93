using Plax.Experiences.Shared.Placement;

namespace Plax.Experiences.RealSize;

/// <summary>
/// The scene controller of the real-size players scene: keeps the floor, places the chosen players
/// on it, downloads and creates their figures, and reports the scene's analytics.
/// </summary>
public partial class FullSizeManager : PlayerPlacementManager
{
    /// <summary>End of every plane batch.</summary>
    public static event Action? onARPlanesUpdated;

    /// <summary>A new floor was chosen, or the floor plane itself was updated.</summary>
    public static event Action? onFloorPlaneUpdated;

    protected override void OnEnable()
    {
        base.OnEnable();
        FullSizeUIManager.EventSelectedPlayer += SelectPlayer;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        FullSizeUIManager.EventSelectedPlayer -= SelectPlayer;
    }

    protected override void RaiseFloorPlaneUpdated() => onFloorPlaneUpdated?.Invoke();

    protected override void RaiseARPlanesUpdated() => onARPlanesUpdated?.Invoke();
}
