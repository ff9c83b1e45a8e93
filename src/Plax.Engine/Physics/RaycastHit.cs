using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>Where a ray met a collider: the point and surface normal in world space and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    /// <summary>The transform of the collider's object.</summary>
    internal Transform transform => collider.Transform;
}
