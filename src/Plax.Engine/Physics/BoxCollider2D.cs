using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Engine.Physics;

/// <summary>A 2D box collider: a rectangle of <see cref="size"/> local units, turned with the object about z and scaled with it.</summary>
public class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 size = Vector2.One;

    internal override Vector2[] WorldCorners()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var angle = t.EulerAngles.Z * Rotations.Deg2Rad;
        var (sin, cos) = MathF.SinCos(angle);
        Vector2 Turn(Vector2 v) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        var scaleXY = new Vector2(scale.X, scale.Y);
        var centre = new Vector2(t.Position.X, t.Position.Y) + Turn(offset * scaleXY);
        var half = size * scaleXY / 2f;
        return
        [
            centre + Turn(new Vector2(-half.X, -half.Y)),
            centre + Turn(new Vector2(half.X, -half.Y)),
            centre + Turn(new Vector2(half.X, half.Y)),
            centre + Turn(new Vector2(-half.X, half.Y)),
        ];
    }
}
