using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Services.Tracking;

/// <summary>
/// The image marker: binds the content of the first recognised reference image, shows it while its
/// image is reported, tells it when tracking works and when it is lost, and keeps the marker upright on
/// the reference floor.
/// </summary>
public class ImageTarget : Behaviour
{
    /// <summary>The candidate contents; their index is the trackable index.</summary>
    public ImageTrackable?[] imageTrackables = Array.Empty<ImageTrackable?>();

    private static string _activeMarker = "";

    private int _activeTrackable = -1;
    private ArTrackedImageManager? _arTrackedImageManager;

    /// <summary>Index of the bound content, −1 until the first recognition; never reset.</summary>
    public int ActiveTrackable => _activeTrackable;

    /// <summary>Name of the reference image last reported as added or tracked; "" after an event with neither.</summary>
    public static string ActiveMarker => _activeMarker;

    protected override void OnCreate()
    {
        _arTrackedImageManager = Runtime.FindFirst<ArTrackedImageManager>();
        _activeTrackable = -1;
        Transform.LocalEulerAngles = new(0f, Transform.LocalEulerAngles.Y, 0f);
        for (var i = 0; i < imageTrackables.Length; i++)
            if (Component.IsMissing(imageTrackables[i])) Log.Error(Name + ": image trackable " + i + " is not set");
    }

    protected override void OnEnable()
    {
        if (_arTrackedImageManager is not null) _arTrackedImageManager.TrackedImagesChanged += OnTrackedImagesChanged;
    }

    protected override void OnDisable()
    {
        if (_arTrackedImageManager is not null) _arTrackedImageManager.TrackedImagesChanged -= OnTrackedImagesChanged;
    }

    protected override void OnUpdate()
    {
        if (QUELM.GameManager.Instance is not { } manager || Component.IsMissing(manager)) return;
        if (manager.GeneratedPlaneTransform is not { } floor) return;
        // Stand perpendicular to the floor, keeping the yaw the marker had before this frame.
        var yaw = Transform.LocalEulerAngles.Y;
        Transform.LocalEulerAngles = new(0f, yaw, 0f);
        Transform.Up = floor.Up;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new(e.X, yaw, e.Z);
    }

    /// <summary>Tells the bound content that tracking is lost; nothing before a content is bound.</summary>
    public void TrackingLost()
    {
        if (Bound() is { } content) content.TrackingLost();
    }

    /// <summary>Tells the bound content that tracking works; nothing before a content is bound.</summary>
    public void TrackingWorking()
    {
        if (Bound() is { } content) content.TrackingWorking();
    }

    /// <summary>Handles the tracked-image manager's batch: added images, then updated, then removed.</summary>
    public void OnTrackedImagesChanged(ArTrackedImagesChanged eventArgs)
    {
        foreach (var image in eventArgs.Added)
        {
            var name = image.ReferenceImage.Name;
            for (var i = 0; i < imageTrackables.Length; i++)
            {
                if (imageTrackables[i] is not { } content || content.IsGone) continue;
                if (_activeTrackable >= 0 && i != _activeTrackable)
                {
                    Hide(content);
                }
                else if (name == content.imageName)
                {
                    if (_activeTrackable < 0) _activeTrackable = i;
                    content.SceneObject.SetActive(true);
                    content.TrackingWorking();
                    _activeMarker = name;
                    Log.Message("Added trackable");
                }
                else
                {
                    Hide(content);
                }
            }
        }

        foreach (var image in eventArgs.Updated)
        {
            if (image.TrackingState != ArTrackingState.Tracking)
            {
                QUELM.GameManager.Instance?.SetPosAndRot();
                continue;
            }
            QUELM.GameManager.Instance?.RecordPosAndRot();
            var name = image.ReferenceImage.Name;
            for (var i = 0; i < imageTrackables.Length; i++)
            {
                if (imageTrackables[i] is not { } content || content.IsGone) continue;
                if (i == _activeTrackable && name == content.imageName)
                {
                    content.SceneObject.SetActive(true);
                    content.TrackingWorking();
                    _activeMarker = name;
                }
                else
                {
                    Hide(content);
                }
            }
        }

        if (eventArgs.Added.Count == 0 && eventArgs.Updated.Count == 0 && _activeMarker != "") _activeMarker = "";

        foreach (var image in eventArgs.Removed)
        {
            // Nothing is bound before the first recognition, so a removal then changes nothing.
            if (Bound() is not { } content || image.ReferenceImage.Name != content.imageName) continue;
            content.TrackingLost();
            content.SceneObject.SetActive(false);
            Log.Message("Removed trackable");
        }
    }

    private ImageTrackable? Bound() =>
        _activeTrackable >= 0 && _activeTrackable < imageTrackables.Length && imageTrackables[_activeTrackable] is { IsGone: false } content
            ? content
            : null;

    private static void Hide(ImageTrackable content)
    {
        content.SceneObject.SetActive(false);
        content.TrackingLost();
    }
}
