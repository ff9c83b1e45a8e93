using System.Globalization;
using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Engine.Ar;

/// <summary>A position (metres) and rotation in the AR world.</summary>
public readonly record struct ArPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>The origin, not turned.</summary>
    internal static ArPose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The pose a fraction <paramref name="t"/> (clamped to 0..1) of the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static ArPose Lerp(ArPose from, ArPose to, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new ArPose(Vector3.Lerp(from.Position, to.Position, t), Rotations.Slerp(from.Rotation, to.Rotation, t));
    }

    /// <summary>The pose's up axis: the normal of a plane or printed image lying in it.</summary>
    internal Vector3 Up => Rotation.Rotate(Vector3.UnitY);

    public override string ToString()
    {
        var e = Rotations.ToEuler(Rotation);
        return $"({Round(Position.X, 3)}, {Round(Position.Y, 3)}, {Round(Position.Z, 3)}) euler ({Angle(e.X)}, {Angle(e.Y)}, {Angle(e.Z)})";
    }

    // Printed without "-0" and with angles just under 360 as 0.
    private static string Round(float value, int digits) =>
        (System.Math.Round(value, digits) + 0.0).ToString(CultureInfo.InvariantCulture);

    private static string Angle(float degrees) => Round(Rotations.Wrap360((float)System.Math.Round(degrees, 1)), 1);
}
