using System.Numerics;

namespace Plax.Engine.Math;

/// <summary>An axis-aligned box: a centre and a size in world (or local) units.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>The box's centre.</summary>
    public Vector3 center;

    /// <summary>The box's full size along each axis (never negative).</summary>
    public Vector3 size;

    /// <summary>The box around <paramref name="center"/> of <paramref name="size"/> (taken as its absolute value).</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = Vector3.Abs(size);
    }

    /// <summary>The box between two corners.</summary>
    internal static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        return new Bounds((lo + hi) / 2f, hi - lo);
    }

    /// <summary>The smallest box holding every point; an empty box at the origin for none.</summary>
    internal static Bounds Around(IEnumerable<Vector3> points)
    {
        Bounds? box = null;
        foreach (var p in points)
        {
            if (box is { } b) box = b.Encapsulated(p);
            else box = new Bounds(p, Vector3.Zero);
        }
        return box ?? default;
    }

    /// <summary>Half the size.</summary>
    internal Vector3 extents
    {
        readonly get => size / 2f;
        set => size = Vector3.Abs(value) * 2f;
    }

    /// <summary>The corner with the smallest coordinates.</summary>
    internal readonly Vector3 min => center - extents;

    /// <summary>The corner with the largest coordinates.</summary>
    internal readonly Vector3 max => center + extents;

    /// <summary>True when the point lies inside or on the box.</summary>
    internal readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    internal readonly bool Intersects(Bounds other)
    {
        var (a0, a1, b0, b1) = (min, max, other.min, other.max);
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y && a0.Z <= b1.Z && b0.Z <= a1.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    internal readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    /// <summary>Grows the box to hold the point.</summary>
    internal void Encapsulate(Vector3 point) => this = Encapsulated(point);

    /// <summary>Grows the box to hold another box.</summary>
    internal void Encapsulate(Bounds other)
    {
        var grown = Encapsulated(other.min);
        this = grown.Encapsulated(other.max);
    }

    private readonly Bounds Encapsulated(Vector3 point) => FromMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Where a line from <paramref name="origin"/> along <paramref name="direction"/> (unit length) first meets the box,
    /// as a distance along it; 0 when the origin is inside. False when it misses or the box lies behind.
    /// </summary>
    internal readonly bool IntersectRay(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0f;
        float near = 0f, far = float.PositiveInfinity;
        var (lo, hi) = (min, max);
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[axis] || o > hi[axis]) return false;
                continue;
            }
            var t1 = (lo[axis] - o) / d;
            var t2 = (hi[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        distance = near;
        return true;
    }

    /// <summary>True when centre and size are equal.</summary>
    public readonly bool Equals(Bounds other) => center == other.center && size == other.size;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(center, size);

    /// <summary>True when centre and size are equal.</summary>
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    /// <summary>True when centre or size differ.</summary>
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
