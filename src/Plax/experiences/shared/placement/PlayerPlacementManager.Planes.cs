using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Services.Tracking;

namespace Plax.Experiences.Shared.Placement;

public abstract partial class PlayerPlacementManager
{
    /// <summary>The floor size reported in the editor, in metres.</summary>
    public const float EditorFloorPlaneSize = 10f;

    protected ArPlaneManager? _arPlaneManager;
    protected List<ArPlane> _planes = new();
    protected ArPlane? _lowerPlane;
    protected ArPlane? _floorPlane;
    protected MeshFilter? _floorPlaneMeshFilter;
    private ArPlane? _floorPlaneOfMeshFilter;

    /// <summary>The accepted planes: those added while not too low.</summary>
    protected List<ArPlane> AcceptedPlanes => _planes;

    private void FindPlaneManager() => _arPlaneManager = Runtime.FindFirst<ArPlaneManager>(includeInactive: true);

    private void SubscribePlaneManager(bool subscribe)
    {
        if (_arPlaneManager is null) return;
        if (subscribe) _arPlaneManager.PlanesChanged += SetTrackableFound;
        else _arPlaneManager.PlanesChanged -= SetTrackableFound;
    }

    /// <summary>The floor plane's transform (its height is the floor height), or null while there is no floor.</summary>
    public Transform? GetFloorPlane() => IsMissing(_floorPlane) ? null : _floorPlane!.Transform;

    /// <summary>The floor's size: the diagonal of its mesh's bounds in metres; 10 in the editor, 0 without a floor.</summary>
    public float GetFloorPlaneSize()
    {
        if (Runtime.App.IsEditor) return EditorFloorPlaneSize;
        if (IsMissing(_floorPlane)) return 0f;
        if (!ReferenceEquals(_floorPlaneOfMeshFilter, _floorPlane))
        {
            _floorPlaneMeshFilter = _floorPlane!.GetComponent<MeshFilter>();
            _floorPlaneOfMeshFilter = _floorPlane;
        }
        if (_floorPlaneMeshFilter?.sharedMesh is { } mesh) return mesh.bounds.size.Length();
        var size = _floorPlane!.Size;
        return new Vector3(size.X, 0f, size.Y).Length();
    }

    /// <summary>Handler of the plane manager's batches: keeps the lowest plausible plane as the floor and tries the pending start placement.</summary>
    public void SetTrackableFound(ArPlanesChanged planes)
    {
        var cameraHeight = Camera.Main?.Transform.Position.Y ?? 0f;
        foreach (var removed in planes.Removed)
        {
            if (ReferenceEquals(removed, _lowerPlane)) _lowerPlane = null;
            _planes.Remove(removed);
        }
        foreach (var added in planes.Added)
        {
            if (IsTooLow(added, cameraHeight)) continue;
            if (_lowerPlane is null || Height(added) < Height(_lowerPlane)) _lowerPlane = added;
            _planes.Add(added);
        }
        if (!_isShowingARPlanes && planes.Added.Count > 0) SetARPlanesVisibility(planes.Added, false);
        foreach (var updated in planes.Updated)
        {
            if (IsTooLow(updated, cameraHeight)) continue;
            if (ReferenceEquals(updated, _floorPlane)) RaiseFloorPlaneUpdated();
            else if (_lowerPlane is null || Height(updated) < Height(_lowerPlane)) _lowerPlane = updated;
        }
        if (_lowerPlane is not null && !ReferenceEquals(_lowerPlane, _floorPlane))
        {
            _floorPlane = _lowerPlane;
            RaiseFloorPlaneUpdated();
            Log.Message("NEW FLOOR");
        }
        RaiseARPlanesUpdated();
        if (targetIndexPlayerToPlaceOnStart != -1 && !IsTutorialOpen() && !IsCurrentlyDownloading() && GetFloorPlane() is not null)
        {
            TryToPlacePlayer(targetIndexPlayerToPlaceOnStart);
            targetIndexPlayerToPlaceOnStart = -1;
        }
    }

    // An absent tutorial pager reads as closed.
    private static bool IsTutorialOpen() => Shell.Ui.TutorialPanelManager.Instance is { } pager && !IsMissing(pager) && pager.SceneObject.ActiveSelf;

    private static float Height(ArPlane plane) => plane.Transform.Position.Y;

    private static bool IsTooLow(ArPlane plane, float cameraHeight) => Height(plane) < cameraHeight - _MIN_PLANE_PLAYER_DISTANCE;

    /// <summary>Switches the display of the given planes: their visualisers and every mesh renderer on them and below.</summary>
    public void SetARPlanesVisibility(IReadOnlyList<ArPlane> planes, bool value)
    {
        Log.Message("SetARPlanesVisibility() count: " + planes.Count + " : " + (value ? "True" : "False"));
        foreach (var plane in planes) ArPlaneDisplay.Switch(plane, value);
        OnPlanesVisibilitySet(value);
    }

    /// <summary>The last step of <see cref="SetARPlanesVisibility"/>: records the display state and logs it.</summary>
    protected virtual void OnPlanesVisibilitySet(bool value)
    {
        _isShowingARPlanes = value;
        Log.Message("AR Plane Renderers turned: " + (value ? "ON" : "OFF"));
    }
}
