/*
 * Checks that Rotations.Angle measures the shortest turn between two rotations, in degrees. Each
 * row composes a known turn with a tilted start, then measures it back both ways.
 */
using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Engine.Tests.Math;

public class RotationsTests
{
    [Theory]
    [InlineData(0.05f, 0f, 1f, 0f)]
    [InlineData(0.1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(45f, 1f, 1f, 0f)]
    [InlineData(170f, 0f, 1f, 0f)]
    [InlineData(180f, 0f, 0f, 1f)]
    [InlineData(270f, 0f, 1f, 0f)]
    public void The_angle_between_two_rotations_is_the_smallest_turn_from_one_to_the_other(float degrees, float x, float y, float z)
    {
        var from = Rotations.Euler(10, 20, 30);
        var to = Rotations.Mul(Rotations.AngleAxis(degrees, new Vector3(x, y, z)), from);
        // A turn of 270 degrees is 90 the other way round.
        var expected = degrees > 180f ? 360f - degrees : degrees;
        Assert.Equal(expected, Rotations.Angle(from, to), 0.01f);
        Assert.Equal(expected, Rotations.Angle(to, from), 0.01f);
        // A quaternion and its negation are the same rotation.
        Assert.Equal(0f, Rotations.Angle(to, Quaternion.Negate(to)), 0.01f);
    }
}
