using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The 3D physics world of a runtime: the enabled 3D colliders and their trigger contacts, reported on
/// each fixed step to the behaviours of both objects. A pair counts when at least one collider is a trigger.
/// </summary>
public sealed class Physics3D
{
    private readonly TriggerWorld<Collider> _world;

    public Physics3D(Runtime runtime) => _world = new TriggerWorld<Collider>(runtime, c => c.isTrigger, (a, b) => a.Overlaps(b),
        new((x, y) => x.OnTriggerEnter(y), nameof(Behaviour.OnTriggerEnter)),
        new((x, y) => x.OnTriggerStay(y), nameof(Behaviour.OnTriggerStay)),
        new((x, y) => x.OnTriggerExit(y), nameof(Behaviour.OnTriggerExit)));

    /// <summary>The colliders taking part now, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _world.Colliders;

    internal void Add(Collider collider) => _world.Add(collider);

    internal void Remove(Collider collider) => _world.Remove(collider);
}
