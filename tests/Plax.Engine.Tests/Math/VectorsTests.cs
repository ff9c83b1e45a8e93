/*
 * Checks the direction helpers in Vectors and Rotations, and the Transform.Up setter. Expected
 * results are mostly compared as vectors: a rotation is applied to a direction and the distance to
 * the wanted direction must be tiny. The up test also needs a TestRuntime, because it works on a
 * scene object.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Tests.Math;

public class VectorsTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)] // forward to right: clockwise seen from above
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0.001f, 0f, 1f, 0.0573f)] // a small angle survives single precision
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)] // a zero vector
    public void Signed_angle_about_up_follows_the_turn_a_positive_rotation_makes(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var (from, to) = (new Vector3(fx, fy, fz), new Vector3(tx, ty, tz));
        // The sign comes from the axis: forward to right about up is 90, right to forward is -90.
        Assert.Equal(expected, Vectors.SignedAngle(from, to, Vector3.UnitY), 0.001f);
        Assert.Equal(MathF.Abs(expected), Vectors.Angle(from, to), 0.001f);
        // Ties the sign to AngleAxis: turning by the reported angle must land on the target. The
        // zero-vector row expects 0 and so stays out, as normalizing it would give NaN.
        if (expected is > 0f and < 180f)
            Assert.True(Vector3.Distance(Vector3.Normalize(to), Rotations.AngleAxis(expected, Vector3.UnitY).Rotate(Vector3.Normalize(from))) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)] // opposite
    [InlineData(0f, 0f, 1f, 0f, 0f, 2f)] // same direction, other length
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    public void From_to_rotation_turns_the_first_direction_onto_the_second(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var (from, to) = (new Vector3(fx, fy, fz), new Vector3(tx, ty, tz));
        // A rotation keeps length, so both sides are compared as unit vectors; (0, 0, 1) and (0,
        // 0, 2) then count as the same direction.
        var turned = Rotations.FromToRotation(from, to).Rotate(Vector3.Normalize(from));
        Assert.True(Vector3.Distance(Vector3.Normalize(to), turned) < 1e-4f, $"{turned}");
    }

    [Fact]
    public void Setting_up_turns_the_object_the_least_way_onto_the_vector()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("plane");
        obj.Transform.Rotation = Rotations.AngleAxis(30f, Vector3.UnitY);
        // This leans about 11 degrees towards x, since the tangent is 0.2.
        var tilted = Vector3.Normalize(new Vector3(0.2f, 1f, 0f));

        obj.Transform.Up = tilted;

        Assert.True(Vector3.Distance(tilted, obj.Transform.Up) < 1e-5f);
        // The heading is kept: forward is only tipped within the vertical plane of up and the old forward.
        Assert.True(Vector3.Dot(obj.Transform.Forward, Rotations.AngleAxis(30f, Vector3.UnitY).Rotate(Vector3.UnitZ)) > 0.98f);

        // Up is still tilted here, so this is a turn of about 169 degrees, close to the half turn
        // where the shortest way is hard to tell.
        obj.Transform.Up = -Vector3.UnitY;
        Assert.True(Vector3.Distance(-Vector3.UnitY, obj.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_up_leaning_up()
    {
        // The direction is not of unit length and lies midway between forward and right, hence a
        // yaw of 45.
        var q = Rotations.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, Rotations.ToEuler(q).Y, 0.01f);
        Assert.True(Vector3.Dot(q.Rotate(Vector3.UnitY), Vector3.UnitY) > 0.999f);
    }
}
