using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Tweens;

/// <summary>A tween of a transform's position (world, or local with <see cref="IsLocal"/>) from where it is when it begins to <see cref="To"/>.</summary>
public sealed class MoveTween(Transform transform, Vector3 to) : Tween(transform.SceneObject)
{
    private Vector3 _from;

    /// <summary>The transform moved.</summary>
    internal Transform Transform { get; } = transform;

    /// <summary>Where it ends, in world or local space.</summary>
    internal Vector3 To { get; } = to;

    /// <summary>Moves the local position rather than the world position.</summary>
    internal bool IsLocal { get; init; }

    protected override void Begin() => _from = IsLocal ? Transform.LocalPosition : Transform.Position;

    protected override void Apply(float easedProgress)
    {
        var p = _from + (To - _from) * easedProgress;
        if (IsLocal) Transform.LocalPosition = p;
        else Transform.Position = p;
    }
}
