using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Engine.ImageTargets;

/// <summary>
/// The image-target tracking SDK of one runtime. <see cref="Initialize"/> starts it in the next frame's
/// input poll, which raises the started callbacks once. Its <see cref="Tracker"/> loads and activates
/// datasets; every target of a loaded dataset is an <see cref="ImageTargetBehaviour"/> on an object of
/// its own. While the tracker runs, each target of an active dataset is tracked while the camera of an
/// enabled <see cref="ImageTargetCamera"/> sees the reference image of the same name in the world (or
/// as the world forces it) and has no pose otherwise; while the tracker is stopped or its dataset
/// inactive, a target's status stays as it was.
/// </summary>
public sealed class ImageTargetSdk
{
    private readonly Runtime _runtime;
    private readonly List<Action> _startedCallbacks = new();
    private readonly List<ImageTargetBehaviour> _trackables = new();
    private bool _initializing;

    /// <summary>Made once per runtime by <c>runtime.Service&lt;ImageTargetSdk&gt;()</c>.</summary>
    public ImageTargetSdk(Runtime runtime)
    {
        _runtime = runtime;
        Tracker = new ImageTracker(this);
        runtime.Service<ArWorld>().Join(ArStage.ImageTargets, this, Poll);
    }

    /// <summary>The settings the SDK starts with.</summary>
    public ImageTargetConfiguration Configuration { get; } = new();

    /// <summary>True once the SDK has started.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The object (image) tracker.</summary>
    public ImageTracker Tracker { get; }

    /// <summary>The camera's focus mode last set.</summary>
    public CameraFocusMode FocusMode { get; private set; } = CameraFocusMode.FOCUS_MODE_NORMAL;

    /// <summary>The targets of every loaded dataset, in the order they were created.</summary>
    public IReadOnlyList<ImageTargetBehaviour> Trackables => _trackables.Where(t => !t.IsGone).ToArray();

    internal Runtime Runtime => _runtime;

    /// <summary>Starts the SDK; it has started from the next frame's input poll on.</summary>
    public void Initialize()
    {
        if (HasStarted || _initializing) return;
        _initializing = true;
        Log.Message("Image-target SDK initialising");
    }

    /// <summary>Adds a callback raised once the SDK has started; raised at once when it has already started.</summary>
    public void RegisterStartedCallback(Action callback)
    {
        if (HasStarted)
        {
            _runtime.Lifecycle.Guard(null, "image-target SDK started callback", callback);
            return;
        }
        _startedCallbacks.Add(callback);
    }

    /// <summary>Removes a callback added with <see cref="RegisterStartedCallback"/>.</summary>
    internal void UnregisterStartedCallback(Action callback) => _startedCallbacks.Remove(callback);

    /// <summary>Sets the camera's focus mode; false (nothing changes) before the SDK has started.</summary>
    public bool SetFocusMode(CameraFocusMode mode)
    {
        if (!HasStarted) return false;
        FocusMode = mode;
        return true;
    }

    internal void AddTrackable(ImageTargetBehaviour trackable) => _trackables.Add(trackable);

    private void Poll()
    {
        if (_initializing && !HasStarted)
        {
            HasStarted = true;
            _initializing = false;
            Log.Message("Image-target SDK started");
            var callbacks = _startedCallbacks.ToArray();
            _startedCallbacks.Clear();
            foreach (var c in callbacks) _runtime.Lifecycle.Guard(null, "image-target SDK started callback", c);
        }
        if (!Tracker.IsActive) return;
        var camera = _runtime.FindFirst<ImageTargetCamera>() is { IsActiveAndEnabled: true } c2 ? c2.Camera : null;
        var world = _runtime.Service<ArWorld>();
        // The lists themselves, walked without boxing their enumerators.
        foreach (var dataSet in Tracker.ActiveList)
        foreach (var target in dataSet.TrackableList)
        {
            if (target.IsGone) continue;
            var image = world.FindImage(target.TrackableName);
            var status = Status(image, camera);
            if (image is not null && status is TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED or TrackableStatus.LIMITED)
            {
                target.Transform.Position = image.Pose.Position;
                target.Transform.Rotation = image.Pose.Rotation;
            }
            target.Report(status);
        }
    }

    private static TrackableStatus Status(WorldImage? image, Rendering.Camera? camera) => image?.ForcedState switch
    {
        null when image is null => TrackableStatus.NO_POSE,
        null => ArView.Sees(camera, image.Pose.Position) ? TrackableStatus.TRACKED : TrackableStatus.NO_POSE,
        ArTrackingState.Tracking => TrackableStatus.TRACKED,
        ArTrackingState.Limited => TrackableStatus.LIMITED,
        _ => TrackableStatus.NO_POSE,
    };
}
