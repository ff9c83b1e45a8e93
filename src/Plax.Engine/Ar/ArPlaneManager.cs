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
    private readonly List<Reported> _removed = new();
    private readonly List<Reported> _updated = new();
    private readonly List<Reported> _added = new();

    /// <summary>Raised with each non-empty batch.</summary>
    public event Action<ArPlanesChanged>? PlanesChanged;

    /// <summary>The planes reported and not removed, in the order they were added.</summary>
    public IReadOnlyList<ArPlane> Trackables => _reported.Select(r => r.Plane).Where(p => !p.IsGone).ToArray();

    /// <summary>The reported plane with this id, or null.</summary>
    public ArPlane? GetPlane(string trackableId) => _reported.FirstOrDefault(r => r.Plane.TrackableId == trackableId)?.Plane;

    protected internal override void OnEnable() => Runtime.Service<ArWorld>().Join(ArStage.Planes, this, Poll);

    protected internal override void OnDisable() => Runtime.Service<ArWorld>().Leave(this);

    // Allocates nothing while nothing changed: the changes are gathered in buffers kept from poll to poll.
    private void Poll()
    {
        var world = Runtime.Service<ArWorld>();
        var entries = world.PlaneEntries;
        var (removed, updated, added) = (_removed, _updated, _added);
        removed.Clear();
        updated.Clear();
        added.Clear();
        foreach (var r in _reported)
            if (Entry(entries, r.Added) is null) removed.Add(r);
        // Stable, as the order of removal times decides among the removed alone.
        for (var i = 1; i < removed.Count; i++)
        for (var j = i; j > 0 && world.PlaneRemovedAt(removed[j - 1].Plane.TrackableId) > world.PlaneRemovedAt(removed[j].Plane.TrackableId); j--)
            (removed[j - 1], removed[j]) = (removed[j], removed[j - 1]);
        foreach (var r in removed) _reported.Remove(r);

        foreach (var r in _reported)
        {
            var entry = Entry(entries, r.Added)!;
            if (entry.Changed == r.Changed) continue;
            r.Changed = entry.Changed;
            updated.Add(r);
        }
        updated.Sort(static (a, b) => a.Changed.CompareTo(b.Changed));

        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (IsReported(entry.Added)) continue;
            var plane = Create(entry.Plane);
            var r = new Reported(plane, entry.Added, entry.Changed);
            _reported.Add(r);
            added.Add(r);
        }

        if (added.Count == 0 && updated.Count == 0 && removed.Count == 0) return;
        foreach (var r in updated) r.Plane.Apply(Entry(entries, r.Added)!.Plane);
        foreach (var r in removed) r.Plane.TrackingState = ArTrackingState.None;
        var gone = Planes(removed);
        PlanesChanged?.Invoke(new ArPlanesChanged(Planes(added), Planes(updated), gone));
        foreach (var p in gone) Runtime.Destroy(p.SceneObject);
    }

    private static ArWorld.PlaneEntry? Entry(IReadOnlyList<ArWorld.PlaneEntry> entries, long added)
    {
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Added == added) return entries[i];
        return null;
    }

    private bool IsReported(long added)
    {
        foreach (var r in _reported)
            if (r.Added == added) return true;
        return false;
    }

    private static ArPlane[] Planes(List<Reported> reported)
    {
        var planes = new ArPlane[reported.Count];
        for (var i = 0; i < planes.Length; i++) planes[i] = reported[i].Plane;
        return planes;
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
