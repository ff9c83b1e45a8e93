/*
 * Checks a blur that grows as an object in contact comes nearer to the camera. Camera builds an
 * object at the origin with the blur and its activator, and Wall puts a sphere of radius 1 on the
 * z axis, so a wall's z is its distance. The tests move, add or remove walls, step the runtime and
 * read the blur's iterations and downsample, which are (1, 0) at the first distance and (5, 2) at
 * half of it.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Shell.Ui;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell.Ui;

public class BlurActivatorTests : ModuleTest
{
    private const float Dt = 0.1f;

    private (BlurActivator Activator, BlurEffect Blur) Camera(float minDistance = 0.5f)
    {
        // Defined before the activator is added: the first test finds the camera on layer 9, which
        // no line of this method sets directly.
        Runtime.Layers.Define(9, "Camera");
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        // Starts switched off, so finding it enabled later shows the activator at work.
        var blur = camera.AddComponent<BlurEffect>(b => b.Enabled = false);
        var activator = camera.AddComponent<BlurActivator>(a => a.minDistanceToActivate = minDistance);
        return (activator, blur);
    }

    private static SphereCollider Wall(string name, float z)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(0f, 0f, z);
        return wall.AddComponent<SphereCollider>(s => s.radius = 1f);
    }

    [Fact]
    public void The_blur_starts_minimal_at_first_contact_and_grows_as_the_object_comes_nearer_until_it_leaves()
    {
        var (activator, blur) = Camera();
        Assert.Equal(9, activator.SceneObject.Layer);
        Assert.True(activator.GetComponent<Rigidbody>() is { isKinematic: true, useGravity: false });
        var wall = Wall("Wall", 1.4f);

        Runtime.StepFrames(2, Dt);
        Assert.True(blur.Enabled);
        Assert.Equal((1, 0), (blur.iterations, blur.downsample));
        Assert.Equal(1.4f, activator.distanceToActivate, 5);

        wall.Transform.Position = new Vector3(0f, 0f, 0.7f);
        Runtime.Step(Dt);
        Assert.Equal((5, 2), (blur.iterations, blur.downsample));
        Assert.Equal(1.4f, activator.distanceToActivate, 5); // the same object keeps its first distance

        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        Runtime.Step(Dt);
        Assert.False(blur.Enabled);
    }

    [Fact]
    public void A_nearer_object_takes_over_the_blur_and_a_farther_one_does_not()
    {
        var (activator, blur) = Camera();
        Wall("Far", 1.4f);
        Runtime.StepFrames(2, Dt);
        Assert.Equal(1.4f, activator.distanceToActivate, 5);

        var near = Wall("Near", 1.0f);
        Runtime.StepFrames(2, Dt);
        // The nearer wall brings its own first distance, so the strength starts again at (1, 0).
        Assert.Equal(1.0f, activator.distanceToActivate, 5);
        Assert.Equal((1, 0), (blur.iterations, blur.downsample));

        // 1.2 is nearer than Far but not nearer than the tracked 1.0, and the tracked distance is
        // the one to beat.
        Wall("Between", 1.2f);
        Runtime.StepFrames(2, Dt);
        Assert.Equal(1.0f, activator.distanceToActivate, 5);

        // The blur now follows the nearer object.
        near.Transform.Position = new Vector3(0f, 0f, 0.5f);
        // 0.5 against 1.0 is half. Had the blur still followed Far at its unchanged 1.4, it would
        // read (1, 0).
        Runtime.Step(Dt);
        Assert.Equal((5, 2), (blur.iterations, blur.downsample));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void A_tracked_object_whose_collider_goes_away_blurs_no_more_from_the_next_frame_on(string how)
    {
        var (_, blur) = Camera();
        var wall = Wall("Wall", 1f);
        Runtime.StepFrames(2, Dt);
        Assert.True(blur.Enabled);

        switch (how)
        {
            case "destroy": wall.SceneObject.Destroy(); break;
            case "deactivate": wall.SceneObject.SetActive(false); break;
            default: wall.Enabled = false; break;
        }
        Runtime.Step(0.001f); // too short for a fixed step: no contact has ended yet

        // The activator has to notice the lost collider by itself, without waiting for the physics
        // to report the end of the contact.
        Assert.False(blur.Enabled);
    }

    [Fact]
    public void With_no_distance_to_compare_the_blur_stays_minimal_without_invalid_values()
    {
        // The first and the current distance are both 0, and 0 / 0 would give NaN; the minimal
        // values must come out instead.
        var (activator, blur) = Camera(minDistance: 0f);
        Wall("Wall", 0f);
        Runtime.StepFrames(3, Dt);

        Assert.Equal(0f, activator.distanceToActivate);
        Assert.Equal((1, 0), (blur.iterations, blur.downsample));
        // One warning for three frames, so it is not repeated each frame.
        Assert.Single(Logs.Warnings);
    }
}
