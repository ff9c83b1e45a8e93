using System.Numerics;

namespace Plax.Engine.Physics;

/// <summary>Overlap of convex polygons by separating axes.</summary>
internal static class Shapes2D
{
    public static bool Overlap(Vector2[] a, Vector2[] b) => !Separated(a, b) && !Separated(b, a);

    // True when an edge normal of a separates the two polygons (touching counts as overlap).
    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() == 0f) continue;
            var (minA, maxA) = Project(a, axis);
            var (minB, maxB) = Project(b, axis);
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static (float Min, float Max) Project(Vector2[] polygon, Vector2 axis)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var p in polygon)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }
}
