using System.Numerics;

namespace Plax.Engine.Math;

/// <summary>
/// Rotation helpers in the engine's conventions: left-handed, +Y up, +Z forward, angles in degrees,
/// Euler angles applied Z, then X, then Y, and read back in 0..360.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>The rotation that applies <paramref name="second"/> after <paramref name="first"/>.</summary>
    internal static Quaternion Then(this Quaternion first, Quaternion second) => Quaternion.Concatenate(first, second);

    /// <summary>Product a·b: rotating by it applies b first, then a.</summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => Quaternion.Concatenate(b, a);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Euler angles (degrees) to a rotation: Z first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Mul(AngleAxis(y, Vector3.UnitY), Mul(AngleAxis(x, Vector3.UnitX), AngleAxis(z, Vector3.UnitZ)));

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Euler angles (degrees, each in 0..360) of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = q.Rotate(Vector3.UnitZ);
        // The pitch from both components of the forward axis stays exact near straight up or down,
        // where an arcsine of f.Y alone loses it.
        var horizontal = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        var x = MathF.Atan2(-f.Y, horizontal);
        float y, z;
        if (horizontal < 1e-5f)
        {
            // Looking straight up or down: the Z and Y turns share one axis; put it all in Y.
            var r = q.Rotate(Vector3.UnitX);
            y = MathF.Atan2(-r.Z, r.X);
            z = 0f;
        }
        else
        {
            y = MathF.Atan2(f.X, f.Z);
            var undo = Quaternion.Inverse(Mul(AngleAxis(y * Rad2Deg, Vector3.UnitY), AngleAxis(x * Rad2Deg, Vector3.UnitX)));
            var u = undo.Rotate(q.Rotate(Vector3.UnitY));
            z = MathF.Atan2(-u.X, u.Y);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees folded into 0..360.</summary>
    public static float Wrap360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up parallel to forward: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The smallest rotation that turns the direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var (f, t) = (Vector3.Normalize(from), Vector3.Normalize(to));
        var axis = Vector3.Cross(f, t);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (Vector3.Dot(f, t) > 0f) return Quaternion.Identity;
            // Opposite directions: half a turn about any axis at right angles to them.
            axis = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return AngleAxis(180f, axis);
        }
        return AngleAxis(Vectors.Angle(f, t), axis);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // From the relative turn's sine and cosine: an arccosine of the dot product cannot tell small
        // angles (below about 0.2 degrees) from none in single precision.
        var d = Quaternion.Concatenate(Quaternion.Normalize(b), Quaternion.Inverse(Quaternion.Normalize(a)));
        var sin = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(sin, MathF.Abs(d.W)) * Rad2Deg;
    }

    /// <summary>Spherical interpolation, t clamped to 0..1.</summary>
    internal static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, System.Math.Clamp(t, 0f, 1f));
}
