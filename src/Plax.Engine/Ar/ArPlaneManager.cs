using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Engine.Ar;

/// <summary>
/// The AR framework's plane manager. While enabled it reports, once per frame in the input poll, one
/// batch of the planes added to, changed in and removed from the world since it last reported. A plane
/// is reported as added once (also when it existed before detection was switched on, or changed while
/// detection was off); nothing is reported while the manager is disabled. Each reported plane gets an
/// object of its own under the manager's object, instanced from <see cref="planeTemplate"/> (a bare
/// object when none), with an <see cref="ArPlane"/>. A removed plane's object is destroyed at the end of
/// the frame that reported it, so the batch's handlers still see it.
/// </summary>
public sealed class ArPlaneManager : Behaviour
{
    /// <summary>Template of a plane's object (its visualisers and renderers); an <see cref="ArPlane"/> is added when it has none.</summary>
    public SceneObject? planeTemplate;

    private readonly List<Reported> _reported = new();

    /// <summary>Raised with each non-empty batch.</summary>
    public event Action<ArPlanesChanged>? PlanesChanged;

    /// <summary>The planes reported and not removed, in the order they were added.</summary>
    public IReadOnlyList<ArPlane> Trackables => _reported.Select(r => r.Plane).Where(p => !p.IsGone).ToArray();

    /// <summary>The reported plane with this id, or null.</summary>
    public ArPlane? GetPlane(string trackableId) => _reported.FirstOrDefault(r => r.Plane.TrackableId == trackableId)?.Plane;

    protected internal override void OnEnable() => Runtime.Service<ArWorld>().Join(ArStage.Planes, this, Poll);

    protected internal override void OnDisable() => Runtime.Service<ArWorld>().Leave(this);

    private void Poll()
    {
        var world = Runtime.Service<ArWorld>();
        var entries = world.PlaneEntries;
        var removed = _reported
            .Where(r => !entries.Any(e => e.Added == r.Added))
            .OrderBy(r => world.PlaneRemovedAt(r.Plane.TrackableId))
            .ToList();
        foreach (var r in removed) _reported.Remove(r);

        var updated = new List<Reported>();
        foreach (var r in _reported)
        {
            var entry = entries.First(e => e.Added == r.Added);
            if (entry.Changed == r.Changed) continue;
            r.Changed = entry.Changed;
            updated.Add(r);
        }
        updated.Sort((a, b) => a.Changed.CompareTo(b.Changed));

        var added = new List<Reported>();
        foreach (var entry in entries)
        {
            if (_reported.Any(r => r.Added == entry.Added)) continue;
            var plane = Create(entry.Plane);
            var r = new Reported(plane, entry.Added, entry.Changed);
            _reported.Add(r);
            added.Add(r);
        }

        if (added.Count == 0 && updated.Count == 0 && removed.Count == 0) return;
        foreach (var r in updated) r.Plane.Apply(entries.First(e => e.Added == r.Added).Plane);
        foreach (var r in removed) r.Plane.TrackingState = ArTrackingState.None;
        PlanesChanged?.Invoke(new ArPlanesChanged(
            added.Select(r => r.Plane).ToArray(),
            updated.Select(r => r.Plane).ToArray(),
            removed.Select(r => r.Plane).ToArray()));
        foreach (var r in removed) Runtime.Destroy(r.Plane.SceneObject);
    }

    private ArPlane Create(WorldPlane plane)
    {
        ArPlane component;
        using (Runtime.DeferHooks())
        {
            var obj = planeTemplate is null ? new SceneObject("Plane", Transform) : Runtime.Instantiate(planeTemplate, Transform);
            obj.Name = $"Plane {plane.Id}";
            component = obj.GetComponent<ArPlane>() ?? obj.AddComponent<ArPlane>();
            component.Apply(plane);
        }
        return component;
    }

    private sealed class Reported(ArPlane plane, long added, long changed)
    {
        public ArPlane Plane { get; } = plane;

        public long Added { get; } = added;

        public long Changed { get; set; } = changed;
    }
}
