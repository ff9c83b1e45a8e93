using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Engine.Physics;

/// <summary>A box collider of <see cref="size"/> local units about <see cref="Collider.center"/>, turned and scaled with the object.</summary>
public class BoxCollider : Collider
{
    /// <summary>Full size along the object's local axes, in local units.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Half the box's size in world units, along its own (turned) axes.</summary>
    internal Vector3 WorldHalfSize => Vector3.Abs(size * Transform.LossyScale) / 2f;

    /// <summary>The box's axes in world space: its right, up and forward.</summary>
    private (Vector3 X, Vector3 Y, Vector3 Z) Axes
    {
        get
        {
            var r = Transform.Rotation;
            return (r.Rotate(Vector3.UnitX), r.Rotate(Vector3.UnitY), r.Rotate(Vector3.UnitZ));
        }
    }

    // A world point in the box's unscaled frame: origin at the centre, axes along the box's.
    private Vector3 ToBox(Vector3 world) => Quaternion.Inverse(Transform.Rotation).Rotate(world - WorldCenter);

    private Vector3 FromBox(Vector3 local) => WorldCenter + Transform.Rotation.Rotate(local);

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var half = WorldHalfSize;
        return FromBox(Vector3.Clamp(ToBox(point), -half, half));
    }

    protected override bool OverlapsShape(Collider other) => other is BoxCollider box && BoxesOverlap(this, box);

    // Separating axes of two turned boxes: the three faces of each and the nine edge pairs. Touching counts.
    private static bool BoxesOverlap(BoxCollider a, BoxCollider b)
    {
        var (ax, ay, az) = a.Axes;
        var (bx, by, bz) = b.Axes;
        ReadOnlySpan<Vector3> axesA = [ax, ay, az];
        ReadOnlySpan<Vector3> axesB = [bx, by, bz];
        var (ha, hb) = (a.WorldHalfSize, b.WorldHalfSize);
        var between = b.WorldCenter - a.WorldCenter;

        bool Separates(Vector3 axis)
        {
            if (axis.LengthSquared() < 1e-10f) return false;
            axis = Vector3.Normalize(axis);
            var ra = ha.X * MathF.Abs(Vector3.Dot(ax, axis)) + ha.Y * MathF.Abs(Vector3.Dot(ay, axis)) + ha.Z * MathF.Abs(Vector3.Dot(az, axis));
            var rb = hb.X * MathF.Abs(Vector3.Dot(bx, axis)) + hb.Y * MathF.Abs(Vector3.Dot(by, axis)) + hb.Z * MathF.Abs(Vector3.Dot(bz, axis));
            return MathF.Abs(Vector3.Dot(between, axis)) > ra + rb + 1e-5f;
        }

        foreach (var axis in axesA) if (Separates(axis)) return false;
        foreach (var axis in axesB) if (Separates(axis)) return false;
        foreach (var u in axesA)
        foreach (var v in axesB)
            if (Separates(Vector3.Cross(u, v))) return false;
        return true;
    }

    protected override bool RaycastShape(Ray ray, out float distance, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var half = WorldHalfSize;
        var origin = ToBox(ray.Origin);
        var direction = Quaternion.Inverse(Transform.Rotation).Rotate(ray.Direction);
        var box = new Bounds(Vector3.Zero, half * 2f);
        // A ray that starts inside does not hit the box.
        if (box.Contains(origin) || !box.IntersectRay(origin, direction, out distance)) 
        {
            distance = 0f;
            return false;
        }
        var hit = origin + direction * distance;
        // The face hit is the one the point lies on most nearly, relative to the half size.
        var scaled = new Vector3(Ratio(hit.X, half.X), Ratio(hit.Y, half.Y), Ratio(hit.Z, half.Z));
        var a = Vector3.Abs(scaled);
        var local = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(scaled.X), 0, 0)
            : a.Y >= a.Z ? new Vector3(0, MathF.Sign(scaled.Y), 0)
            : new Vector3(0, 0, MathF.Sign(scaled.Z));
        normal = Transform.Rotation.Rotate(local);
        return true;
    }

    private static float Ratio(float v, float half) => half == 0f ? 0f : v / half;
}
