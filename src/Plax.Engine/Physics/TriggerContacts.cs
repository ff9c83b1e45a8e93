using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The trigger contacts of one physics world between fixed steps: which pairs touch, so that each step
/// reports enter for new pairs, stay for lasting ones and exit for pairs that parted or lost a collider.
/// </summary>
internal sealed class TriggerContacts<TCollider> where TCollider : Behaviour
{
    private readonly Snapshot<Component> _components = new();
    private List<(TCollider A, TCollider B)> _order = new();
    private HashSet<(TCollider A, TCollider B)> _touching = new();
    private List<(TCollider A, TCollider B)> _nextOrder = new();
    private HashSet<(TCollider A, TCollider B)> _next = new();

    /// <summary>Where the changes of a step go.</summary>
    public interface IReport
    {
        void Enter(TCollider a, TCollider b);

        void Stay(TCollider a, TCollider b);

        void Exit(TCollider a, TCollider b);
    }

    /// <summary>True when no pair touches.</summary>
    public bool IsEmpty => _touching.Count == 0;

    /// <summary>
    /// Replaces the touching pairs with <paramref name="now"/> and reports the changes: enters and stays in
    /// the order of <paramref name="now"/>, then exits in the order the pairs touched in the step before.
    /// </summary>
    public void Step(List<(TCollider A, TCollider B)> now, IReport report)
    {
        var (next, nextOrder) = (_next, _nextOrder);
        next.Clear();
        nextOrder.Clear();
        foreach (var pair in now)
        {
            if (!next.Add(pair)) continue;
            nextOrder.Add(pair);
            if (_touching.Contains(pair)) report.Stay(pair.A, pair.B);
            else report.Enter(pair.A, pair.B);
        }
        foreach (var pair in _order)
            if (!next.Contains(pair)) report.Exit(pair.A, pair.B);
        (_next, _nextOrder, _touching, _order) = (_touching, _order, next, nextOrder);
    }

    /// <summary>Calls <paramref name="hook"/> on every enabled behaviour of <paramref name="self"/>'s object with the other collider.</summary>
    public void Deliver(TCollider self, TCollider other, Action<Behaviour, TCollider> hook, string name)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        var components = _components.Take(obj.Components);
        try
        {
            foreach (var c in components)
                if (c is Behaviour b && b.IsActiveAndEnabled)
                    obj.Runtime.Lifecycle.Guard(obj, name, static s => s.Hook(s.B, s.Other), (Hook: hook, B: b, Other: other));
        }
        finally
        {
            _components.Release(components);
        }
    }
}
