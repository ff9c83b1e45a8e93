using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The colliders of one physics world and their trigger contacts: on each fixed step the pairs that
/// touch (on different objects, at least one a trigger) are reported as enter, stay or exit to the
/// behaviours of both objects through the world's hooks.
/// </summary>
internal sealed class TriggerWorld<TCollider> : TriggerContacts<TCollider>.IReport where TCollider : Behaviour
{
    private readonly List<TCollider> _colliders = new();
    private readonly TriggerContacts<TCollider> _contacts = new();
    private readonly List<(TCollider, TCollider)> _pairs = new();
    private readonly List<int> _triggers = new();
    private readonly Func<TCollider, bool> _isTrigger;
    private readonly Func<TCollider, TCollider, bool> _overlap;
    private readonly Hook _enter;
    private readonly Hook _stay;
    private readonly Hook _exit;

    public TriggerWorld(Runtime runtime, FrameSystem system, Func<TCollider, bool> isTrigger, Func<TCollider, TCollider, bool> overlap, Hook enter, Hook stay, Hook exit)
    {
        (_isTrigger, _overlap, _enter, _stay, _exit) = (isTrigger, overlap, enter, stay, exit);
        runtime.AddFrameSystem(system, Step);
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
        FindTouchingPairs();
        _contacts.Step(_pairs, this);
    }

    // Pairs as (earlier, later) in registration order; a pair needs a trigger, so a collider that is none
    // is only tested against the triggers after it.
    private void FindTouchingPairs()
    {
        _pairs.Clear();
        _triggers.Clear();
        for (var i = 0; i < _colliders.Count; i++)
            if (_isTrigger(_colliders[i])) _triggers.Add(i);
        var next = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            while (next < _triggers.Count && _triggers[next] < i) next++;
            if (next < _triggers.Count && _triggers[next] == i)
            {
                for (var j = i + 1; j < _colliders.Count; j++) TryPair(a, _colliders[j]);
            }
            else
            {
                for (var t = next; t < _triggers.Count; t++) TryPair(a, _colliders[_triggers[t]]);
            }
        }
    }

    private void TryPair(TCollider a, TCollider b)
    {
        if (a.SceneObject != b.SceneObject && _overlap(a, b)) _pairs.Add((a, b));
    }

    void TriggerContacts<TCollider>.IReport.Enter(TCollider a, TCollider b) => Both(a, b, _enter);

    void TriggerContacts<TCollider>.IReport.Stay(TCollider a, TCollider b) => Both(a, b, _stay);

    void TriggerContacts<TCollider>.IReport.Exit(TCollider a, TCollider b) => Both(a, b, _exit);

    private void Both(TCollider a, TCollider b, Hook hook)
    {
        _contacts.Deliver(a, b, hook.Call, hook.Name);
        _contacts.Deliver(b, a, hook.Call, hook.Name);
    }
}
