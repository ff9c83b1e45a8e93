/*
 * Checks how a follower takes its position and rotation from its target and from a detected AR
 * plane. The plane test builds an AR scene, lets it start, and then sends an added or an updated
 * plane through the simulated world to see which of them changes the follower's tilt. The position
 * tests need no AR scene and use only a follower and a target, stepping single frames to read the
 * rounding and the smoothing. Order matters in the plane test, since whether the plane precedes
 * the follower decides which kind of notification the follower hears first.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Simulation;
using Plax.Experiences.Shared;
using Plax.Engine.Rendering;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Shared;

/// <summary>A follower in an AR scene whose plane detection finds a floor tilted by 20°.</summary>
public class TargetSmoothPlaneTests : ModuleTest
{
    private static readonly ArPose Tilted = new(new Vector3(0f, -1f, 2f), Rotations.Euler(20f, 0f, 0f));

    /// <summary>
    /// Set by Scene, so it is null in the tests that build no AR scene.
    /// </summary>
    private ArPlaneManager Planes { get; set; } = null!;

    private ArWorld World => Runtime.Service<ArWorld>();

    private void Scene()
    {
        var camera = new SceneObject("AR Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<ArCameraManager>();
        var origin = new SceneObject("AR Origin");
        origin.AddComponent<ArSession>();
        Planes = origin.AddComponent<ArPlaneManager>();
    }

    /// <summary>
    /// The dot product of two unit vectors can come out slightly above 1 through rounding, and Acos
    /// would then return NaN, hence the clamp.
    /// </summary>
    private static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * Rotations.Rad2Deg;

    /// <summary>
    /// The target heads 30° and the follower has 45° of its own, two different values so that a
    /// result shows which of them went in: 45 is the follower's alone, 75 is the sum.
    /// </summary>
    private (TargetSmooth Follower, Transform Target) Follower()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(1f, 0f, 1f);
        target.EulerAngles = new Vector3(0f, 30f, 0f);
        var follower = new SceneObject("Follower");
        follower.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        return (follower.AddComponent<TargetSmooth>(t => t.target = target), target);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_plane_notification_stops_plane_detection_and_only_an_added_plane_gives_the_follower_its_tilt(bool added)
    {
        Scene();
        // The session and the plane manager start before a plane exists.
        Runtime.Step(1f / 30f);
        if (!added)
        {
            // The plane is known before the follower: its first notification only updates it.
            World.AddPlane(new WorldPlane("floor", Tilted, new Vector2(2f, 2f)));
            Runtime.Step(1f / 30f);
        }
        var (follower, target) = Follower();
        // The follower starts in this frame, before the notification under test is sent.
        Runtime.Step(1f / 30f);

        if (added) World.AddPlane(new WorldPlane("floor", Tilted, new Vector2(2f, 2f)));
        else World.UpdatePlane(new WorldPlane("floor", Tilted, new Vector2(3f, 3f)));
        Runtime.StepFrames(3);

        // Detection stops by disabling the manager, yet the plane already found stays among its
        // trackables. This holds for both kinds of notification.
        Assert.False(Planes.Enabled);
        Assert.Equal(added ? 1 : 0, Logs.Messages.Count(m => m == "FOUND PLANE!!"));
        Assert.Single(Planes.Trackables);
        Assert.Single(Logs.Messages, m => m == "Exited plane function");
        if (added)
        {
            // Stood on the plane, turned as it was set.
            Assert.Equal(20f, Tilt(follower.Transform), 1);
            Assert.Equal(45f, follower.Transform.LocalEulerAngles.Y, 1);
        }
        else
        {
            // Upright, turned with the target's heading plus its own.
            Assert.Equal(0f, Tilt(follower.Transform), 1);
            Assert.Equal(75f, follower.Transform.EulerAngles.Y, 1);
        }
        // Turning the target by 30° more tells the two states apart: a follower standing on a
        // plane ignores the target's heading and keeps 45, an upright one goes to 60 + 45 = 105
        // within one frame.
        target.EulerAngles = new Vector3(0f, 60f, 0f);
        Runtime.Step(1f / 30f);
        Assert.Equal(added ? 45f : 105f, follower.Transform.EulerAngles.Y, 1);
    }

    // Halves of a centimetre that floats hold exactly go to the even centimetre.
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(0.625f, 0.62f)]
    [InlineData(-0.125f, -0.12f)]
    public void A_target_on_a_half_centimetre_is_followed_to_the_even_centimetre(float x, float expected)
    {
        var (follower, target) = Follower();
        // The whole way is covered in one frame, so the position equals the rounded goal: 0.125 is
        // 12.5 cm and goes to 12, 0.375 is 37.5 cm and goes to 38.
        follower.smoothTime = 1f;
        target.Position = new Vector3(x, x, x);

        Runtime.Step(1f / 30f);

        Assert.Equal(new Vector3(expected), follower.Transform.Position);
    }

    /// <summary>
    /// With the default smoothTime a frame covers 0.3 of the remaining way. The goal is (1 + 1, 1 -
    /// 0.5, 1 + 2) = (2, 0.5, 3), so one frame from zero gives (0.6, 0.15, 0.9). The offsets count
    /// along the world axes, although the target is turned by 30°.
    /// </summary>
    [Fact]
    public void The_follower_covers_its_fraction_of_the_way_each_frame_towards_the_target_and_its_offsets()
    {
        var (follower, target) = Follower();
        follower.xOffset = 1f;
        follower.yOffset = -0.5f;
        follower.zOffset = 2f;
        Runtime.Step(1f / 30f);
        // The start-up frame has already moved the follower, so it is put back to zero to measure
        // one frame from a known place.
        follower.Transform.Position = Vector3.Zero;
        target.Position = new Vector3(1f, 1f, 1f);

        Runtime.Step(1f / 30f);
        Assert.Equal(new Vector3(0.6f, 0.15f, 0.9f).X, follower.Transform.Position.X, 4);
        Assert.Equal(0.15f, follower.Transform.Position.Y, 4);
        Assert.Equal(0.9f, follower.Transform.Position.Z, 4);
        Runtime.StepFrames(60);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 3f), follower.Transform.Position) < 1e-3f);
    }
}
