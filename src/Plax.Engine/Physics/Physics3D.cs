using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The 3D physics world of a runtime: the enabled 3D colliders and their trigger contacts, reported on
/// each fixed step to the behaviours of both objects. A pair counts when at least one collider is a trigger.
/// </summary>
public sealed class Physics3D
{
    private readonly List<Collider> _colliders = new();
    private readonly TriggerContacts<Collider> _contacts = new();

    public Physics3D(Runtime runtime) => runtime.AddFrameSystem(FramePhase.FixedStep, Step);

    /// <summary>The colliders taking part now, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    private void Step()
    {
        _colliders.RemoveAll(c => c.IsGone);
        _contacts.Step(TouchingPairs(),
            (a, b) => Both(a, b, (x, y) => x.OnTriggerEnter(y), nameof(Behaviour.OnTriggerEnter)),
            (a, b) => Both(a, b, (x, y) => x.OnTriggerStay(y), nameof(Behaviour.OnTriggerStay)),
            (a, b) => Both(a, b, (x, y) => x.OnTriggerExit(y), nameof(Behaviour.OnTriggerExit)));
    }

    private List<(Collider, Collider)> TouchingPairs()
    {
        var pairs = new List<(Collider, Collider)>();
        var live = _colliders.ToArray();
        for (var i = 0; i < live.Length; i++)
        for (var j = i + 1; j < live.Length; j++)
        {
            var (a, b) = (live[i], live[j]);
            if ((a.isTrigger || b.isTrigger) && a.SceneObject != b.SceneObject && a.Overlaps(b)) pairs.Add((a, b));
        }
        return pairs;
    }

    private static void Both(Collider a, Collider b, Action<Behaviour, Collider> hook, string name)
    {
        TriggerContacts<Collider>.Deliver(a, b, hook, name);
        TriggerContacts<Collider>.Deliver(b, a, hook, name);
    }
}
