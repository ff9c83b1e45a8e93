using System.Numerics;

namespace Plax.Engine.Math;

/// <summary>Angles between vectors, in degrees, in the engine's left-handed axes.</summary>
public static class Vectors
{
    /// <summary>The unsigned angle between two vectors, 0..180 (0 when either is zero).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // From the sine and cosine together: an arccosine alone loses small angles in single precision.
        var cross = Vector3.Cross(from, to).Length();
        var dot = Vector3.Dot(from, to);
        if (cross == 0f && dot == 0f) return 0f;
        return MathF.Atan2(cross, dot) * Rotations.Rad2Deg;
    }

    /// <summary>
    /// The angle from <paramref name="from"/> to <paramref name="to"/>, -180..180, positive when the turn runs
    /// clockwise about <paramref name="axis"/> seen from its tip looking down (as positive turns about an axis do here).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>The vector with its component along <paramref name="normal"/> removed.</summary>
    internal static Vector3 ProjectOnPlane(Vector3 vector, Vector3 normal)
    {
        var lengthSquared = normal.LengthSquared();
        return lengthSquared < 1e-12f ? vector : vector - normal * (Vector3.Dot(vector, normal) / lengthSquared);
    }
}
