using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Experiences.RealSize;

/// <summary>Angles between vectors, in degrees, as the figures' gestures and head-look measure them.</summary>
internal static class VectorAngles
{
    /// <summary>The unsigned angle between two vectors (0 when either is zero).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return d < 1e-15f ? 0f : MathF.Acos(System.Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rotations.Rad2Deg;
    }

    public static float Angle(Vector2 a, Vector2 b) => Angle(new Vector3(a, 0f), new Vector3(b, 0f));

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/>, signed as the rotation about <paramref name="axis"/> that turns one into the other.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
}
