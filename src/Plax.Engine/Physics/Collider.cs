using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// A 3D collider: a shape in world space that takes part in trigger contacts while it is enabled on an
/// active object.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The shape's centre in world space.</summary>
    internal Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside), in world space.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>True when the shapes of the two colliders overlap or touch.</summary>
    internal bool Overlaps(Collider other) => OverlapsShape(other) || other.OverlapsShape(this);

    /// <summary>True when this shape knows it overlaps <paramref name="other"/>; false when it cannot tell.</summary>
    protected abstract bool OverlapsShape(Collider other);

    /// <summary>Where <paramref name="ray"/> first meets the shape from outside it; a ray that starts inside misses.</summary>
    protected abstract bool RaycastShape(Ray ray, out float distance, out Vector3 normal);

    /// <summary>The hit of <paramref name="ray"/> on this collider within <paramref name="maxDistance"/>, whatever its layer.</summary>
    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!RaycastShape(ray, out var distance, out var normal) || distance > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    protected internal override void OnEnable() => Runtime.Service<Physics3D>().Add(this);

    protected internal override void OnDisable() => Runtime.Service<Physics3D>().Remove(this);
}
