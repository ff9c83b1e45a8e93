namespace Plax.Experiences.RealSize;

public partial class FullSizeManager
{
    /// <summary>End of every plane batch.</summary>
    public static event Action? onARPlanesUpdated;

    /// <summary>A new floor was chosen, or the floor plane itself was updated.</summary>
    public static event Action? onFloorPlaneUpdated;

    /// <summary>A figure was placed.</summary>
    public static event Action? onPlacePlayer;

    /// <summary>A placed figure was destroyed.</summary>
    public static event Action? onRemovePlayer;

    /// <summary>A figure for this carousel index was placed.</summary>
    public static event Action<int>? onHighlightedElementUsed;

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

    protected override void RaisePlacePlayer() => onPlacePlayer?.Invoke();

    protected override void RaiseRemovePlayer() => onRemovePlayer?.Invoke();

    protected override void RaiseHighlightedElementUsed(int index) => onHighlightedElementUsed?.Invoke(index);
}
