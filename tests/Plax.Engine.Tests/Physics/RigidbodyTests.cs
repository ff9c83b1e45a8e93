/*
 * Checks how a Rigidbody moves its object as the runtime steps. Ball makes a body with no
 * collider, so only velocity, gravity and spin act on it. Expected values are built from the
 * runtime's own fixed step and gravity, and hold if those settings change.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Physics;

namespace Plax.Engine.Tests.Physics;

public class RigidbodyTests
{
    private static Rigidbody Ball(Action<Rigidbody> configure)
    {
        var obj = new SceneObject("ball");
        return obj.AddComponent(configure);
    }

    [Fact]
    public void Gravity_adds_to_the_velocity_on_each_fixed_step_and_the_velocity_moves_the_object()
    {
        using var t = new TestRuntime();
        var ball = Ball(b => b.velocity = new Vector3(1, 0, 0));
        var dt = t.Runtime.Time.FixedDeltaTime;

        t.Runtime.Step(dt * 3); // three fixed steps in one frame

        var g = t.Runtime.Service<Physics3D>().gravity.Y;
        // Three steps each add dt × g to the speed.
        Assert.Equal(3 * dt * g, ball.velocity.Y, 1e-4f);
        Assert.Equal(3 * dt, ball.Transform.Position.X, 1e-4f);
        // The velocity is updated before the position, so the steps move by 1, 2 and 3 times dt ×
        // dt × g, 6 in all. Moving first would give 0 + 1 + 2 = 3.
        Assert.Equal(6 * dt * dt * g, ball.Transform.Position.Y, 1e-4f); // (1 + 2 + 3) steps of the growing speed
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_kinematic_body_neither_falls_nor_moves(bool kinematic, bool gravity)
    {
        using var t = new TestRuntime();
        var ball = Ball(b =>
        {
            b.isKinematic = kinematic;
            b.useGravity = gravity;
            b.velocity = Vector3.UnitZ;
            b.angularVelocity = new Vector3(0, 90, 0);
        });
        t.Runtime.StepFrames(10);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        // A kinematic body keeps the velocity it was given; it is just not applied.
        Assert.Equal(Vector3.UnitZ, ball.velocity);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_velocity_and_turns_at_its_angular_velocity()
    {
        using var t = new TestRuntime();
        var ball = Ball(b =>
        {
            b.useGravity = false;
            b.velocity = new Vector3(0, 2, 0);
            b.angularVelocity = new Vector3(0, 90, 0);
        });
        // One long frame must run all its fixed steps: a second at 2 units and 90 degrees per
        // second gives 2 units and 90 degrees.
        t.Runtime.Step(1f);

        Assert.Equal(2f, ball.Transform.Position.Y, 1e-3f);
        Assert.Equal(90f, ball.Transform.EulerAngles.Y, 0.05f);
    }

    [Fact]
    public void Frames_shorter_than_a_fixed_step_move_the_body_only_once_a_whole_step_passed()
    {
        using var t = new TestRuntime();
        var ball = Ball(b => b.useGravity = false);
        ball.velocity = Vector3.UnitX;
        var dt = t.Runtime.Time.FixedDeltaTime;

        t.Runtime.Step(dt * 0.6f);
        Assert.Equal(0f, ball.Transform.Position.X);
        // The frames add up to 1.2 fixed steps, so one step runs and the body moves by dt, not by
        // 1.2 × dt.
        t.Runtime.Step(dt * 0.6f);
        Assert.Equal(dt, ball.Transform.Position.X, 1e-5f);
    }
}
