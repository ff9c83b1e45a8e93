using System.Numerics;

namespace Plax.Engine.Physics;

/// <summary>A sphere collider of <see cref="radius"/> local units, scaled by the largest axis of the object's scale.</summary>
public class SphereCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    public float radius = 0.5f;

    /// <summary>The radius in world units.</summary>
    internal float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var centre = WorldCenter;
        var offset = point - centre;
        var r = WorldRadius;
        return offset.LengthSquared() <= r * r ? point : centre + Vector3.Normalize(offset) * r;
    }

    // Any shape that can name its nearest point meets the sphere when that point lies within the radius.
    protected override bool OverlapsShape(Collider other)
    {
        var centre = WorldCenter;
        var r = WorldRadius;
        return Vector3.DistanceSquared(other.ClosestPoint(centre), centre) <= r * r;
    }

    protected override bool RaycastShape(Ray ray, out float distance, out Vector3 normal)
    {
        (distance, normal) = (0f, Vector3.Zero);
        var centre = WorldCenter;
        var r = WorldRadius;
        var toOrigin = ray.Origin - centre;
        var c = toOrigin.LengthSquared() - r * r;
        if (c <= 0f) return false; // starts inside
        var b = Vector3.Dot(toOrigin, ray.Direction);
        var discriminant = b * b - c;
        if (b > 0f || discriminant < 0f) return false;
        distance = -b - MathF.Sqrt(discriminant);
        normal = Vector3.Normalize(ray.GetPoint(distance) - centre);
        return true;
    }
}
