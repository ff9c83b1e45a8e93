/*
 * Checks the contacts between sphere colliders, where at least one of the two must be a trigger.
 * Contacts are worked out on fixed steps, so the tests move or destroy an object and then step the
 * runtime to have the change heard. ContactLog components collect the callbacks in order. The last
 * test asks Overlaps directly and needs no step.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Physics;

namespace Plax.Engine.Tests.Physics;

public class SphereTriggerTests
{
    /// <summary>
    /// The scale is applied to x alone, so the other two axes stay at 1.
    /// </summary>
    private static SphereCollider Sphere(string name, Vector3 at, float radius, bool trigger, float scale = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(scale, 1f, 1f);
        return obj.AddComponent<SphereCollider>(s =>
        {
            s.radius = radius;
            s.isTrigger = trigger;
        });
    }

    [Fact]
    public void A_sphere_entering_staying_and_leaving_a_trigger_sphere_hears_enter_stay_and_exit_on_fixed_steps()
    {
        using var t = new TestRuntime();
        // The radii add up to 0.5 + 1 = 1.5, so centres 1.5 apart still touch and 1.51 apart do
        // not.
        var trigger = Sphere("camera", Vector3.Zero, 0.5f, trigger: true);
        var body = Sphere("wall", new Vector3(0, 0, 5), 1f, trigger: false);
        var bodyLog = body.SceneObject.AddComponent<ContactLog>();
        var triggerLog = trigger.SceneObject.AddComponent<ContactLog>();
        var step = t.Runtime.Time.FixedDeltaTime;

        // The spheres are still 5 apart, so this step must log nothing.
        t.Runtime.Step(step);
        body.Transform.Position = new Vector3(0, 0, 1.5f); // surfaces just touch
        t.Runtime.Step(step);
        t.Runtime.Step(step);
        body.Transform.Position = new Vector3(0, 0, 1.51f);
        t.Runtime.Step(step);
        // A further step after the exit shows that it is heard only once.
        t.Runtime.Step(step);

        Assert.Equal(["enter camera", "stay camera", "exit camera"], bodyLog.Lines);
        Assert.Equal(["enter wall", "stay wall", "exit wall"], triggerLog.Lines);
    }

    [Fact]
    public void A_destroyed_collider_ends_its_contact_and_two_solid_spheres_make_none()
    {
        using var t = new TestRuntime();
        var trigger = Sphere("camera", Vector3.Zero, 1f, trigger: true);
        var log = trigger.SceneObject.AddComponent<ContactLog>();
        // The two solid spheres lie in the same place as the trigger, so a contact between them
        // would show up in the log of "other".
        var wall = Sphere("wall", Vector3.Zero, 1f, trigger: false);
        var other = Sphere("other", Vector3.Zero, 1f, trigger: false);
        other.SceneObject.AddComponent<ContactLog>();
        var step = t.Runtime.Time.FixedDeltaTime;

        t.Runtime.Step(step);
        // The contact ends on the next step, and the destroyed object's name can still be read in
        // the callback.
        wall.SceneObject.Destroy();
        t.Runtime.Step(step);
        t.Runtime.Step(step);

        // By step: enter wall and enter other; then stay other and exit wall, as exits follow the
        // stays; then stay other.
        Assert.Equal(["enter wall", "enter other", "stay other", "exit wall", "stay other"], log.Lines);
        Assert.Equal(["enter camera", "stay camera", "stay camera"], other.SceneObject.GetComponent<ContactLog>()!.Lines);
    }

    [Theory]
    [InlineData(1f, 1.9f, true)]
    [InlineData(1f, 2.1f, false)]
    [InlineData(2f, 2.9f, true)] // the radius grows with the largest axis of the scale
    public void The_world_radius_follows_the_object_scale(float scale, float distance, bool touching)
    {
        using var t = new TestRuntime();
        // With scale 2 the radius is 1 × 2 = 2, and 2 + 1 reaches past 2.9. Unscaled, 1 + 1 covers
        // 1.9 but not 2.1.
        var a = Sphere("a", Vector3.Zero, 1f, trigger: true, scale);
        var b = Sphere("b", new Vector3(distance, 0, 0), 1f, trigger: false);
        Assert.Equal(touching, a.Overlaps(b));
        Assert.Equal(touching, b.Overlaps(a));
    }
}
