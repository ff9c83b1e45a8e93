using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Engine.Ar;

/// <summary>
/// The AR framework's tracked-image manager. While enabled it reports, once per frame in the input poll,
/// the printed images first recognised (added), those whose tracking state changed or which moved while
/// tracked (updated) and those taken out of the world (removed). An image is tracked while the AR camera
/// (the camera of the first enabled <see cref="ArCameraManager"/>) sees it, limited once it has left
/// the view, unless the world forces its state; an image forced to none before it was ever seen is not
/// added. Each recognised image gets an object under the manager's object, instanced from
/// <see cref="trackedImageTemplate"/> (a bare object when none); a removed image's object is destroyed
/// at the end of the frame that reported it.
/// </summary>
public sealed class ArTrackedImageManager : Behaviour
{
    /// <summary>Template of a tracked image's object; an <see cref="ArTrackedImage"/> is added when it has none.</summary>
    public SceneObject? trackedImageTemplate;

    private readonly List<(ArTrackedImage Image, long Placed)> _reported = new();
    private readonly List<(ArTrackedImage Image, long Placed)> _removed = new();

    /// <summary>Raised with each non-empty batch.</summary>
    public event Action<ArTrackedImagesChanged>? TrackedImagesChanged;

    /// <summary>The recognised images not removed, in the order they were first recognised.</summary>
    internal IReadOnlyList<ArTrackedImage> Trackables => _reported.Select(r => r.Image).Where(i => !i.IsGone).ToArray();

    protected internal override void OnEnable() => Runtime.Service<ArWorld>().Join(ArStage.TrackedImages, this, Poll);

    protected internal override void OnDisable() => Runtime.Service<ArWorld>().Leave(this);

    // Allocates nothing while nothing changed; the lists handed to the handlers are new each time.
    private void Poll()
    {
        var world = Runtime.Service<ArWorld>();
        var entries = world.ImageEntries;
        var camera = Runtime.FindFirst<ArCameraManager>()?.Camera;

        var removed = _removed;
        removed.Clear();
        foreach (var r in _reported)
            if (!IsPlaced(entries, r.Placed)) removed.Add(r);
        // Stable, as the order of removal times decides among the removed alone.
        for (var i = 1; i < removed.Count; i++)
        for (var j = i; j > 0 && world.ImageRemovedAt(removed[j - 1].Image.ReferenceImage.Name) > world.ImageRemovedAt(removed[j].Image.ReferenceImage.Name); j--)
            (removed[j - 1], removed[j]) = (removed[j], removed[j - 1]);
        foreach (var r in removed) _reported.Remove(r);

        List<ArTrackedImage>? added = null;
        List<ArTrackedImage>? updated = null;
        for (var e = 0; e < entries.Count; e++)
        {
            var entry = entries[e];
            var image = entry.Image;
            var reported = Reported(entry.Placed);
            var seen = ArView.Sees(camera, image.Pose.Position);
            var state = image.ForcedState ?? (seen ? ArTrackingState.Tracking : reported is null ? ArTrackingState.None : ArTrackingState.Limited);
            if (reported is null)
            {
                if (state == ArTrackingState.None) continue;
                var created = Create(image, state);
                _reported.Add((created, entry.Placed));
                (added ??= new()).Add(created);
                continue;
            }
            var moved = state == ArTrackingState.Tracking && !SamePose(reported, image.Pose);
            var sized = reported.ReferenceImage.Size != image.Size;
            if (reported.TrackingState == state && !moved && !sized) continue;
            reported.TrackingState = state;
            reported.ReferenceImage = new ArReferenceImage(image.Name, image.Size);
            if (state == ArTrackingState.Tracking) Place(reported, image.Pose);
            (updated ??= new()).Add(reported);
        }

        if (added is null && updated is null && removed.Count == 0) return;
        added ??= new();
        updated ??= new();
        var gone = removed.Select(r => r.Image).ToArray();
        foreach (var i in gone) i.TrackingState = ArTrackingState.None;
        foreach (var i in added.Concat(updated)) world.RecordImageState(i.ReferenceImage.Name, i.TrackingState);
        foreach (var i in gone) world.RecordImageState(i.ReferenceImage.Name, null);
        TrackedImagesChanged?.Invoke(new ArTrackedImagesChanged(added, updated, gone));
        foreach (var i in gone) Runtime.Destroy(i.SceneObject);
    }

    private static bool IsPlaced(IReadOnlyList<ArWorld.ImageEntry> entries, long placed)
    {
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Placed == placed) return true;
        return false;
    }

    private ArTrackedImage? Reported(long placed)
    {
        foreach (var r in _reported)
            if (r.Placed == placed) return r.Image;
        return null;
    }

    private ArTrackedImage Create(WorldImage image, ArTrackingState state)
    {
        ArTrackedImage component;
        using (Runtime.DeferHooks())
        {
            var obj = trackedImageTemplate is null ? new SceneObject("Image", Transform) : Runtime.Instantiate(trackedImageTemplate, Transform);
            obj.Name = $"Image {image.Name}";
            component = obj.GetComponent<ArTrackedImage>() ?? obj.AddComponent<ArTrackedImage>();
            component.ReferenceImage = new ArReferenceImage(image.Name, image.Size);
            component.TrackingState = state;
            Place(component, image.Pose);
        }
        return component;
    }

    private static bool SamePose(ArTrackedImage image, ArPose pose) => image.PlacedPose == pose;

    private static void Place(ArTrackedImage image, ArPose pose)
    {
        image.PlacedPose = pose;
        image.Transform.Position = pose.Position;
        image.Transform.Rotation = pose.Rotation;
    }
}
