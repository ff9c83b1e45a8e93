/*
 * Checks four scene helpers by driving real components frame by frame: turning to look at a target
 * about Y, blinking through blend shapes, and following a target position. Each test builds its
 * objects, moves a target or sets fields, steps the runtime and then reads rotations, weights or
 * positions. The looking tests share a helper that has already run one frame, so they start from a
 * looker at rest facing its target. Step lengths matter where time is measured: the expected blink
 * samples hold only for steps of 0.05 s.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.Shared;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Shared;

public class SceneHelperTests : ModuleTest
{
    /// <summary>
    /// Angles count from +Z towards +X, so the angle given is also the yaw a looker at the origin
    /// needs to face the point: 0 gives (0, height, 2) and 90 gives (2, height, 0).
    /// </summary>
    private static Vector3 OnCircle(float degrees, float radius = 2f, float height = 0f) =>
        new(MathF.Sin(degrees * Rotations.Deg2Rad) * radius, height, MathF.Cos(degrees * Rotations.Deg2Rad) * radius);

    private (LookAtOnY Looker, Transform Target) Looker()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = OnCircle(0f);
        var looker = new SceneObject("Looker").AddComponent<LookAtOnY>(l => l.target = target);
        // One frame runs with the target dead ahead, so the looker has started and is not turning
        // when a test takes over.
        Runtime.Step(1f / 30f);
        return (looker, target);
    }

    /// <summary>
    /// The 35° threshold only decides when a look begins. Once begun at 36°, it runs on to the
    /// target's current direction, so a target moved back to 20° is still faced at 20° instead of
    /// being dropped as too close.
    /// </summary>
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
        Runtime.Until(() => !looker.looking, "the look did not end", maxFrames: 300);

        Assert.Equal(20f, looker.Transform.EulerAngles.Y, 1);
    }

    // With the target straight above or below there is no horizontal direction: the wanted facing is the identity.
    [Theory]
    [InlineData(3f, 20f, false)]
    [InlineData(-3f, 20f, false)]
    [InlineData(3f, 90f, true)]
    [InlineData(-3f, -90f, true)]
    public void A_target_straight_above_or_below_is_faced_as_the_identity_once_the_facing_is_off_by_more_than_the_threshold(
        float height, float yaw, bool turns)
    {
        // Both heights want yaw 0. A yaw of 20 is within the 35° threshold and stays, while 90 and
        // -90 exceed it and are turned back to 0.
        var (looker, target) = Looker();
        looker.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        target.Position = new Vector3(0f, height, 0f);

        Runtime.StepFrames(90);

        Assert.False(looker.looking);
        // DeltaAngle gives a signed difference, so a yaw reported as 270 compares equal to -90.
        Assert.Equal(turns ? 0f : yaw, Mathf.DeltaAngle(0f, looker.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void Facing_away_turns_the_back_to_the_target()
    {
        var (looker, target) = Looker();
        looker.invertDirection = true;

        // The frame count guards the start: looking is still false before the reversed direction
        // is noticed, and without it the wait would end before the turn began.
        Runtime.Until(() => Runtime.Time.FrameCount > 2 && !looker.looking, "the look did not end", maxFrames: 300);

        Assert.Equal(180f, looker.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// The blend shapes are named on the mesh before the renderer receives it, so weight indexes
    /// follow the order of the names: for Face, 0 is left and 1 is right.
    /// </summary>
    private static SkinnedMeshRenderer Face(string name, params string[] shapes)
    {
        var mesh = new Mesh(name);
        mesh.SetBlendShapes(shapes);
        return new SceneObject(name).AddComponent<SkinnedMeshRenderer>(r => r.sharedMesh = mesh);
    }

    [Fact]
    public void A_blink_closes_over_0_2_s_stays_closed_0_1_s_opens_over_0_2_s_and_is_open_from_0_5_s_on()
    {
        var external = Face("Lashes", "close");
        var face = Face("Face", "left", "right");
        var blinker = face.SceneObject.AddComponent<EyeBlinker>(b =>
        {
            b.eyeBlinkIndexes = [0, 1];
            b.minBlinkInterval = 1f;
            b.maxBlinkInterval = 1f;
            b.externalBlinkerMesh = external;
        });
        // This frame starts the pause and is not sampled, so sample i belongs to frame i + 2.
        Runtime.Step(0.05f);
        var weights = new List<(float, float, float)>();
        for (var i = 0; i < 34; i++)
        {
            Runtime.Step(0.05f);
            weights.Add((face.GetBlendShapeWeight(0), face.GetBlendShapeWeight(1), external.GetBlendShapeWeight(0)));
        }

        // The pause runs 1 s from the enabling (frame 1); the blink begins in the first frame past it.
        Assert.All(weights.Take(19), w => Assert.Equal((0f, 0f, 0f), w));
        // At 0.05 s a frame, closing over 0.2 s adds 25 per frame, the closed 0.1 s holds 100 for
        // two more frames, and opening takes 25 off per frame. Sample 19 falls right on the end of
        // the 1 s pause, where float rounding decides, so neither the pause check nor this one
        // covers it.
        var blink = weights.Skip(20).Take(11).Select(w => MathF.Round(w.Item1, 2)).ToArray();
        Assert.Equal([25f, 50f, 75f, 100f, 100f, 100f, 75f, 50f, 25f, 0f, 0f], blink);
        Assert.All(weights, w => Assert.Equal(w.Item1, w.Item2));
        Assert.All(weights, w => Assert.Equal(w.Item1, w.Item3));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_blinker_without_indexes_times_its_blinks_but_touches_no_weight()
    {
        var external = Face("Lashes", "close");
        // A weight of 30 is neither open nor closed, so a write by the blinker, even a reset to 0,
        // would show.
        external.SetBlendShapeWeight(0, 30f);
        var face = Face("Face", "left");
        face.SceneObject.AddComponent<EyeBlinker>(b =>
        {
            b.minBlinkInterval = 0.1f;
            b.maxBlinkInterval = 0.2f;
            b.externalBlinkerMesh = external;
        });

        // 60 frames make 3 s. A pause of at most 0.2 s and a blink of 0.5 s leave room for several
        // full cycles.
        Runtime.StepFrames(60, 0.05f);

        Assert.Equal(0f, face.GetBlendShapeWeight(0));
        Assert.Equal(30f, external.GetBlendShapeWeight(0));
    }

    /// <summary>
    /// The two inputs lie on either side of 1.235, so they tell rounding from truncation. With
    /// smoothTime at 1 the follower covers the whole way in one frame, leaving its position equal
    /// to the rounded goal.
    /// </summary>
    [Theory]
    [InlineData(1.2349f, 1.23f)]
    [InlineData(1.2351f, 1.24f)]
    public void The_follower_goes_to_the_target_rounded_to_centimetres(float x, float expected)
    {
        var target = new SceneObject("Target").Transform;
        var follower = new SceneObject("Follower").AddComponent<TargetSmooth>(t =>
        {
            t.target = target;
            t.smoothTime = 1f;
        });
        target.Position = new Vector3(x, 0f, 0f);

        Runtime.Step(1f / 30f);

        Assert.Equal(expected, follower.Transform.Position.X, 5);
    }

    [Fact]
    public void A_follower_without_a_target_stays_put()
    {
        var follower = new SceneObject("Follower").AddComponent<TargetSmooth>();
        follower.Transform.Position = new Vector3(1f, 2f, 3f);

        Runtime.StepFrames(3);

        Assert.Equal(new Vector3(1f, 2f, 3f), follower.Transform.Position);
        Assert.Empty(Logs.Errors);
    }
}
