using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The 3D physics world of a runtime: the enabled 3D colliders and their trigger contacts, reported on
/// each fixed step to the behaviours of both objects. A pair counts when at least one collider is a trigger.
/// Ray casts test the same colliders, triggers included.
/// </summary>
public sealed class Physics3D
{
    private readonly TriggerWorld<Collider> _world;

    public Physics3D(Runtime runtime) => _world = new TriggerWorld<Collider>(runtime, FrameSystem.TriggerContacts3D, c => c.isTrigger, (a, b) => a.Overlaps(b),
        new((x, y) => x.OnTriggerEnter(y), nameof(Behaviour.OnTriggerEnter)),
        new((x, y) => x.OnTriggerStay(y), nameof(Behaviour.OnTriggerStay)),
        new((x, y) => x.OnTriggerExit(y), nameof(Behaviour.OnTriggerExit)));

    /// <summary>The colliders taking part now, in the order they were enabled.</summary>
    internal IReadOnlyList<Collider> Colliders => _world.Colliders;

    /// <summary>Every layer but "Ignore Raycast" (2): the mask a ray cast uses unless told otherwise.</summary>
    internal const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The pull on rigid bodies that use gravity, in units per second squared.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/> on a collider whose object's layer is in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var colliders = _world.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!Hit(colliders[i], ray, maxDistance, layerMask, out var h) || (found && h.distance >= hit.distance)) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit of <paramref name="ray"/> within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>, nearest first.</summary>
    internal RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Hits(ray, maxDistance, layerMask).OrderBy(h => h.distance).ToArray();

    private IEnumerable<RaycastHit> Hits(Ray ray, float maxDistance, int layerMask)
    {
        foreach (var c in _world.Colliders)
            if (Hit(c, ray, maxDistance, layerMask, out var hit)) yield return hit;
    }

    private static bool Hit(Collider c, Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return !c.IsGone && c.IsActiveAndEnabled && Layers.InMask(c.SceneObject.Layer, layerMask) && c.Raycast(ray, out hit, maxDistance);
    }

    internal void Add(Collider collider) => _world.Add(collider);

    internal void Remove(Collider collider) => _world.Remove(collider);
}
