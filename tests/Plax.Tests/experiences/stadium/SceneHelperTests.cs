/*
 * Exercises LookAtOnY, which turns an object about the vertical axis towards a target, with the
 * target moved around a circle centred on the looker. Looker() builds the pair and runs one frame
 * with the target dead ahead. The tests then move the target, step the runtime, and read the
 * looking flag together with the resulting yaw.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Experiences.Stadium;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Stadium;

public class SceneHelperTests : ModuleTest
{
    /// <summary>
    /// Yaw 0 lies on +z and yaw 90 on +x, so the degrees passed in equal the Y angle of a looker
    /// that faces the point: OnCircle(90) is (2, 0, 0).
    /// </summary>
    private static Vector3 OnCircle(float degrees, float radius = 2f, float height = 0f) =>
        new(MathF.Sin(degrees * Rotations.Deg2Rad) * radius, height, MathF.Cos(degrees * Rotations.Deg2Rad) * radius);

    private (LookAtOnY Looker, Transform Target) Looker()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = OnCircle(0f);
        var looker = new SceneObject("Looker").AddComponent<LookAtOnY>(l => l.target = target);
        Runtime.Step(1f / 30f);
        return (looker, target);
    }

    [Fact]
    public void A_target_30_degrees_to_the_side_turns_nothing_and_one_at_36_degrees_is_faced_even_after_it_comes_back_within_35()
    {
        var (looker, target) = Looker();

        target.Position = OnCircle(30f);
        Runtime.StepFrames(30);
        Assert.False(looker.looking);
        Assert.Equal(0f, looker.Transform.EulerAngles.Y, 3);

        target.Position = OnCircle(36f);
        Runtime.Step(1f / 30f);
        Assert.True(looker.looking);
        target.Position = OnCircle(20f);
        Assert.True(Runtime.StepUntil(() => !looker.looking, maxFrames: 300));

        Assert.Equal(20f, looker.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void A_target_straight_above_or_below_keeps_the_facing_even_in_the_middle_of_a_turn(float height)
    {
        var (looker, target) = Looker();
        target.Position = OnCircle(90f);
        Runtime.Step(1f / 30f);
        Assert.True(looker.looking);
        var during = looker.Transform.Rotation;

        target.Position = new Vector3(0f, height, 0f);
        Runtime.StepFrames(3);

        Assert.Equal(during, looker.Transform.Rotation);
    }

    [Fact]
    public void Facing_away_turns_the_back_to_the_target()
    {
        var (looker, target) = Looker();
        looker.invertDirection = true;

        // The looking flag is also false before the turn starts, so the frame count keeps the wait
        // from ending at once.
        Assert.True(Runtime.StepUntil(() => Runtime.Time.FrameCount > 2 && !looker.looking, maxFrames: 300));

        Assert.Equal(180f, looker.Transform.EulerAngles.Y, 1);
    }
}
