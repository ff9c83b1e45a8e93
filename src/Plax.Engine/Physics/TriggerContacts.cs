using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// The trigger contacts of one physics world between fixed steps: which pairs touch, so that each step
/// reports enter for new pairs, stay for lasting ones and exit for pairs that parted or lost a collider.
/// </summary>
internal sealed class TriggerContacts<TCollider> where TCollider : Behaviour
{
    private HashSet<(TCollider A, TCollider B)> _touching = new();

    /// <summary>True when no pair touches.</summary>
    public bool IsEmpty => _touching.Count == 0;

    /// <summary>Replaces the touching pairs with <paramref name="now"/> and reports the changes, enters and stays first, then exits.</summary>
    public void Step(IEnumerable<(TCollider A, TCollider B)> now, Action<TCollider, TCollider> enter, Action<TCollider, TCollider> stay, Action<TCollider, TCollider> exit)
    {
        var next = new HashSet<(TCollider, TCollider)>();
        foreach (var pair in now)
        {
            if (!next.Add(pair)) continue;
            if (_touching.Contains(pair)) stay(pair.A, pair.B);
            else enter(pair.A, pair.B);
        }
        foreach (var pair in _touching)
            if (!next.Contains(pair)) exit(pair.A, pair.B);
        _touching = next;
    }

    /// <summary>Calls <paramref name="hook"/> on every enabled behaviour of <paramref name="self"/>'s object with the other collider.</summary>
    public static void Deliver(TCollider self, TCollider other, Action<Behaviour, TCollider> hook, string name)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        foreach (var c in obj.Components.ToArray())
            if (c is Behaviour b && b.IsActiveAndEnabled)
                obj.Runtime.Lifecycle.Guard(obj, name, () => hook(b, other));
    }
}
