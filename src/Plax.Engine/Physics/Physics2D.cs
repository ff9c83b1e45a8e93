using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The 2D physics world of a runtime: the enabled 2D colliders and their trigger contacts, reported on
/// each fixed step to the behaviours of both objects. A pair counts when at least one collider is a trigger.
/// </summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> _colliders = new();
    private readonly TriggerContacts<Collider2D> _contacts = new();

    public Physics2D(Runtime runtime) => runtime.AddFrameSystem(FramePhase.FixedStep, Step);

    /// <summary>The colliders taking part now, in the order they were enabled.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    private void Step()
    {
        _colliders.RemoveAll(c => c.IsGone);
        _contacts.Step(TouchingPairs(),
            (a, b) => Both(a, b, (x, y) => x.OnTriggerEnter2D(y), nameof(Behaviour.OnTriggerEnter2D)),
            (a, b) => Both(a, b, (x, y) => x.OnTriggerStay2D(y), nameof(Behaviour.OnTriggerStay2D)),
            (a, b) => Both(a, b, (x, y) => x.OnTriggerExit2D(y), nameof(Behaviour.OnTriggerExit2D)));
    }

    private List<(Collider2D, Collider2D)> TouchingPairs()
    {
        var pairs = new List<(Collider2D, Collider2D)>();
        var live = _colliders.ToArray();
        for (var i = 0; i < live.Length; i++)
        for (var j = i + 1; j < live.Length; j++)
        {
            var (a, b) = (live[i], live[j]);
            if ((a.isTrigger || b.isTrigger) && a.SceneObject != b.SceneObject && a.Overlaps(b)) pairs.Add((a, b));
        }
        return pairs;
    }

    private static void Both(Collider2D a, Collider2D b, Action<Behaviour, Collider2D> hook, string name)
    {
        TriggerContacts<Collider2D>.Deliver(a, b, hook, name);
        TriggerContacts<Collider2D>.Deliver(b, a, hook, name);
    }
}
