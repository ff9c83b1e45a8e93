using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The colliders of one physics world and their trigger contacts: on each fixed step the pairs that
/// touch (on different objects, at least one a trigger) are reported as enter, stay or exit to the
/// behaviours of both objects through the world's hooks.
/// </summary>
internal sealed class TriggerWorld<TCollider> where TCollider : Behaviour
{
    private readonly List<TCollider> _colliders = new();
    private readonly TriggerContacts<TCollider> _contacts = new();
    private readonly Func<TCollider, bool> _isTrigger;
    private readonly Func<TCollider, TCollider, bool> _overlap;
    private readonly Hook _enter;
    private readonly Hook _stay;
    private readonly Hook _exit;

    public TriggerWorld(Runtime runtime, Func<TCollider, bool> isTrigger, Func<TCollider, TCollider, bool> overlap, Hook enter, Hook stay, Hook exit)
    {
        (_isTrigger, _overlap, _enter, _stay, _exit) = (isTrigger, overlap, enter, stay, exit);
        runtime.AddFrameSystem(FramePhase.FixedStep, Step);
    }

    /// <summary>A contact hook of the behaviours and its name (for the error log of a throwing hook).</summary>
    public readonly record struct Hook(Action<Behaviour, TCollider> Call, string Name);

    public IReadOnlyList<TCollider> Colliders => _colliders;

    public void Add(TCollider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    public void Remove(TCollider collider) => _colliders.Remove(collider);

    private void Step()
    {
        _colliders.RemoveAll(c => c.IsGone);
        // Fewer than two colliders touch nothing; with no contact to end either, the step has nothing to report.
        if (_colliders.Count < 2 && _contacts.IsEmpty) return;
        _contacts.Step(TouchingPairs(), (a, b) => Both(a, b, _enter), (a, b) => Both(a, b, _stay), (a, b) => Both(a, b, _exit));
    }

    private List<(TCollider, TCollider)> TouchingPairs()
    {
        var pairs = new List<(TCollider, TCollider)>();
        var live = _colliders.ToArray();
        for (var i = 0; i < live.Length; i++)
        for (var j = i + 1; j < live.Length; j++)
        {
            var (a, b) = (live[i], live[j]);
            if ((_isTrigger(a) || _isTrigger(b)) && a.SceneObject != b.SceneObject && _overlap(a, b)) pairs.Add((a, b));
        }
        return pairs;
    }

    private static void Both(TCollider a, TCollider b, Hook hook)
    {
        TriggerContacts<TCollider>.Deliver(a, b, hook.Call, hook.Name);
        TriggerContacts<TCollider>.Deliver(b, a, hook.Call, hook.Name);
    }
}
