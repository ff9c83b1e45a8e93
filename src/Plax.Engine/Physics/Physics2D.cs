using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The 2D physics world of a runtime: the enabled 2D colliders and their trigger contacts, reported on
/// each fixed step to the behaviours of both objects. A pair counts when at least one collider is a trigger.
/// </summary>
internal sealed class Physics2D
{
    private readonly TriggerWorld<Collider2D> _world;

    public Physics2D(Runtime runtime) => _world = new TriggerWorld<Collider2D>(runtime, FrameSystem.TriggerContacts2D, c => c.isTrigger, (a, b) => a.Overlaps(b),
        new((x, y) => x.OnTriggerEnter2D(y), nameof(Behaviour.OnTriggerEnter2D)),
        new((x, y) => x.OnTriggerStay2D(y), nameof(Behaviour.OnTriggerStay2D)),
        new((x, y) => x.OnTriggerExit2D(y), nameof(Behaviour.OnTriggerExit2D)));

    /// <summary>The colliders taking part now, in the order they were enabled.</summary>
    public IReadOnlyList<Collider2D> Colliders => _world.Colliders;

    internal void Add(Collider2D collider) => _world.Add(collider);

    internal void Remove(Collider2D collider) => _world.Remove(collider);
}
