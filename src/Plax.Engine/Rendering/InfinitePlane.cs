using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Physics;

namespace Plax.Engine.Rendering;

/// <summary>A plane without edges: a unit normal and a point on it, in world units.</summary>
public readonly struct InfinitePlane
{
    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (a zero normal faces up).</summary>
    internal InfinitePlane(Vector3 normal, Vector3 point)
    {
        Normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        Point = point;
    }

    /// <summary>The plane through the object's position facing its up axis.</summary>
    public static InfinitePlane From(Transform transform) => new(transform.Up, transform.Position);

    /// <summary>The unit normal.</summary>
    internal Vector3 Normal { get; }

    /// <summary>A point on the plane, in world units.</summary>
    internal Vector3 Point { get; }

    /// <summary>Signed distance from the plane, positive on the side the normal faces.</summary>
    internal float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point - Point);

    /// <summary>The foot of the perpendicular from the point onto the plane.</summary>
    internal Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>True when the point lies on the side the normal faces.</summary>
    internal bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>
    /// Where the ray meets the plane, as a distance along it. False when the ray runs parallel (distance 0) or
    /// the plane lies behind its origin (distance negative, where the line would meet it).
    /// </summary>
    public bool Raycast(Ray ray, out float distance)
    {
        var along = Vector3.Dot(ray.Direction, Normal);
        if (MathF.Abs(along) < 1e-9f)
        {
            distance = 0f;
            return false;
        }
        distance = -GetDistanceToPoint(ray.Origin) / along;
        return distance > 0f;
    }
}
