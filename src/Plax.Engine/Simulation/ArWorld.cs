using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>
/// The simulated physical world of one runtime: the device pose, the AR session's state, the planes and
/// the printed reference images. Only the device script and tests change it. The AR components see it
/// once per frame, in the input phase after the device script has played that frame, so a replayed
/// script gives the same frames: the camera managers follow the device pose first, then the sessions,
/// the plane managers, the tracked-image managers and the image-target SDK report what changed.
/// </summary>
public sealed class ArWorld : IPolledDevice
{
    /// <summary>How far (metres) from the camera a printed image can still be recognised.</summary>
    internal const float ImageRange = 3f;

    private readonly List<PlaneEntry> _planes = new();
    private readonly Dictionary<string, long> _planesRemovedAt = new(StringComparer.Ordinal);
    private readonly List<ImageEntry> _images = new();
    private readonly Dictionary<string, long> _imagesRemovedAt = new(StringComparer.Ordinal);
    private readonly List<(int Stage, long Order, object Owner, Action Step)> _steps = new();
    private readonly Snapshot<(int Stage, long Order, object Owner, Action Step)> _pass = new();
    private readonly Dictionary<string, ArTrackingState> _reportedImageStates = new(StringComparer.Ordinal);
    private long _sequence;

    /// <summary>Made once per runtime by <c>runtime.Service&lt;ArWorld&gt;()</c>; its changes reach the module in the input poll.</summary>
    public ArWorld(Runtime runtime)
    {
        Runtime = runtime;
        runtime.Service<InputDevices>().Register(this);
    }

    /// <summary>The runtime this world belongs to.</summary>
    internal Runtime Runtime { get; }

    /// <summary>Where the phone is and how it is turned; the AR camera follows it.</summary>
    public ArPose DevicePose { get; set; } = ArPose.Identity;

    /// <summary>The session's state; a session tracks unless a script says otherwise.</summary>
    public ArSessionState SessionState { get; set; } = ArSessionState.SessionTracking;

    /// <summary>Why the session does not track; <see cref="ArNotTrackingReason.None"/> while it does.</summary>
    public ArNotTrackingReason NotTrackingReason { get; set; } = ArNotTrackingReason.None;

    /// <summary>The planes, in the order they were added.</summary>
    public IReadOnlyList<WorldPlane> Planes => _planes.Select(p => p.Plane).ToArray();

    /// <summary>The printed images, in the order they were placed.</summary>
    public IReadOnlyList<WorldImage> Images => _images.Select(i => i.Image).ToArray();

    /// <summary>The plane with id <paramref name="id"/>, or null.</summary>
    internal WorldPlane? FindPlane(string id) => Plane(id)?.Plane;

    /// <summary>The printed image named <paramref name="name"/>, or null.</summary>
    internal WorldImage? FindImage(string name) => Image(name)?.Image;

    /// <summary>Adds a plane; false (nothing changes) when a plane with its id exists.</summary>
    public bool AddPlane(WorldPlane plane)
    {
        if (Plane(plane.Id) is not null) return false;
        var seq = ++_sequence;
        _planes.Add(new PlaneEntry(plane, seq, seq));
        _planesRemovedAt.Remove(plane.Id);
        return true;
    }

    /// <summary>Replaces the plane with the same id; false when there is none.</summary>
    public bool UpdatePlane(WorldPlane plane)
    {
        var entry = Plane(plane.Id);
        if (entry is null) return false;
        entry.Plane = plane;
        entry.Changed = ++_sequence;
        return true;
    }

    /// <summary>Removes a plane; false when there is none.</summary>
    public bool RemovePlane(string id)
    {
        var entry = Plane(id);
        if (entry is null) return false;
        _planes.Remove(entry);
        _planesRemovedAt[id] = ++_sequence;
        return true;
    }

    /// <summary>Places a printed image, or moves (and re-forces) the one with the same name.</summary>
    public void PlaceImage(WorldImage image)
    {
        var entry = Image(image.Name);
        var seq = ++_sequence;
        if (entry is null)
        {
            _images.Add(new ImageEntry(image, seq));
            _imagesRemovedAt.Remove(image.Name);
        }
        else
        {
            entry.Image = image;
        }
    }

    /// <summary>Takes a printed image away; false when there is none.</summary>
    public bool RemoveImage(string name)
    {
        var entry = Image(name);
        if (entry is null) return false;
        _images.Remove(entry);
        _imagesRemovedAt[name] = ++_sequence;
        return true;
    }

    /// <summary>The tracking state the tracked-image managers last reported for each image, by name.</summary>
    public IReadOnlyDictionary<string, ArTrackingState> ReportedImageStates => _reportedImageStates;

    // ---- for the AR components

    internal IReadOnlyList<PlaneEntry> PlaneEntries => _planes;

    internal IReadOnlyList<ImageEntry> ImageEntries => _images;

    /// <summary>When a plane was removed (its place in the world's order of changes), or the latest possible.</summary>
    internal long PlaneRemovedAt(string id) => _planesRemovedAt.TryGetValue(id, out var s) ? s : long.MaxValue;

    internal long ImageRemovedAt(string name) => _imagesRemovedAt.TryGetValue(name, out var s) ? s : long.MaxValue;

    internal void RecordImageState(string name, ArTrackingState? state)
    {
        if (state is { } s) _reportedImageStates[name] = s;
        else _reportedImageStates.Remove(name);
    }

    /// <summary>Runs <paramref name="step"/> every frame at <paramref name="stage"/> (lower first, then in joining order) until <see cref="Leave"/>.</summary>
    internal void Join(ArStage stage, object owner, Action step)
    {
        if (HasSteps(owner)) return;
        _steps.Add(((int)stage, ++_sequence, owner, step));
        _steps.Sort((a, b) => a.Stage != b.Stage ? a.Stage.CompareTo(b.Stage) : a.Order.CompareTo(b.Order));
    }

    internal void Leave(object owner) => _steps.RemoveAll(s => ReferenceEquals(s.Owner, owner));

    void IPolledDevice.BeginFrame()
    {
        // Over the steps joined before the frame: a joiner waits for the next one.
        var steps = _pass.Take(_steps);
        try
        {
            foreach (var step in steps)
            {
                // A component that left during this frame's reports (disabled by a handler) reports nothing more.
                if (!HasSteps(step.Owner)) continue;
                Runtime.Lifecycle.Guard((step.Owner as Component)?.SceneObject, "AR frame", step.Step);
            }
        }
        finally
        {
            _pass.Release(steps);
        }
    }

    private bool HasSteps(object owner)
    {
        foreach (var s in _steps)
            if (ReferenceEquals(s.Owner, owner)) return true;
        return false;
    }

    private PlaneEntry? Plane(string id)
    {
        foreach (var p in _planes)
            if (p.Plane.Id == id) return p;
        return null;
    }

    private ImageEntry? Image(string name)
    {
        foreach (var i in _images)
            if (i.Image.Name == name) return i;
        return null;
    }

    internal sealed class PlaneEntry(WorldPlane plane, long added, long changed)
    {
        public WorldPlane Plane { get; set; } = plane;

        /// <summary>Place in the world's order of changes when the plane was added; a plane removed and added again under its id is a new plane.</summary>
        public long Added { get; } = added;

        public long Changed { get; set; } = changed;
    }

    internal sealed class ImageEntry(WorldImage image, long placed)
    {
        public WorldImage Image { get; set; } = image;

        public long Placed { get; } = placed;
    }
}
