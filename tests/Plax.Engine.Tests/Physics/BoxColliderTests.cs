/*
 * Checks the box collider's geometry and its trigger contacts. The geometry tests place colliders
 * and ask Overlaps or ClosestPoint directly, without stepping the runtime. The trigger test
 * instead moves a box between fixed steps and reads what a ContactLog heard. Overlap is asked from
 * both sides, as the answer must not depend on which collider is asked.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;

namespace Plax.Engine.Tests.Physics;

public class BoxColliderTests
{
    /// <summary>
    /// The size is the full edge length and the yaw is in degrees about the vertical axis.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, float yaw = 0f, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.Transform.Rotation = Rotations.AngleAxis(yaw, Vector3.UnitY);
        return obj.AddComponent<BoxCollider>(b =>
        {
            b.size = size;
            b.isTrigger = trigger;
        });
    }

    [Theory]
    [InlineData(2.0f, 0f, 0f, true)] // faces touch
    [InlineData(2.05f, 0f, 0f, false)]
    [InlineData(2.3f, 45f, 0f, true)] // the turned box's corner reaches out to 1 + 1.414
    [InlineData(2.5f, 45f, 0f, false)]
    [InlineData(1.9f, 45f, 45f, true)]
    public void Two_boxes_overlap_when_no_axis_separates_them(float distance, float yawA, float yawB, bool expected)
    {
        using var t = new TestRuntime();
        // With both boxes turned by 45 degrees the deciding axis is their shared face normal:
        // centres 1.9 apart on x are only 1.9 × 0.707 = 1.34 apart along it, less than 1 + 1.
        var a = Box("a", Vector3.Zero, new Vector3(2, 2, 2), yawA);
        var b = Box("b", new Vector3(distance, 0, 0), new Vector3(2, 2, 2), yawB);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Theory]
    [InlineData(1.49f, 0f, true)] // box face at 1, sphere radius 0.5
    [InlineData(1.51f, 0f, false)]
    [InlineData(1.4f, 1.4f, false)] // beside the corner, outside the radius
    [InlineData(1.3f, 1.0f, true)]
    public void A_box_and_a_sphere_overlap_when_the_box_point_nearest_the_centre_is_within_the_radius(float x, float y, bool expected)
    {
        using var t = new TestRuntime();
        var box = Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        var sphereObj = new SceneObject("sphere");
        sphereObj.Transform.Position = new Vector3(x, y, 0);
        var sphere = sphereObj.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        // For the centre (1.4, 1.4) the nearest box point is the corner (1, 1), 0.57 away and so
        // outside the radius; for (1.3, 1.0) it is 0.3 away.
        Assert.Equal(expected, box.Overlaps(sphere));
        Assert.Equal(expected, sphere.Overlaps(box));
    }

    [Fact]
    public void A_box_scaled_with_its_object_reports_its_nearest_point_on_the_scaled_faces()
    {
        using var t = new TestRuntime();
        var box = Box("box", new Vector3(0, 1, 0), Vector3.One, yaw: 90f);
        box.Transform.LocalScale = new Vector3(4, 1, 2); // x extent 2 turned onto z, z extent 1 onto x
        // The offset lifts the box's middle to y = 1.5, so it spans 1 to 2 in height.
        box.center = new Vector3(0, 0.5f, 0);

        // The point lies beyond the box on all three axes, so the answer is the corner (1, 2, 2).
        var nearest = box.ClosestPoint(new Vector3(10, 10, 10));

        Assert.Equal(1f, nearest.X, 1e-4f);
        Assert.Equal(2f, nearest.Y, 1e-4f);
        Assert.Equal(2f, nearest.Z, 1e-4f);
    }

    [Fact]
    public void A_solid_box_passing_through_a_trigger_box_enters_and_exits_on_fixed_steps()
    {
        using var t = new TestRuntime();
        // The half depths are 0.1 and 0.25, so the boxes touch while the walker's z is within 0.35
        // of the gate.
        var gate = Box("gate", Vector3.Zero, new Vector3(1, 2, 0.2f), trigger: true);
        var log = gate.SceneObject.AddComponent<ContactLog>();
        var walker = Box("walker", new Vector3(0, 0, -2), new Vector3(0.5f, 0.5f, 0.5f));
        var step = t.Runtime.Time.FixedDeltaTime;

        // One fixed step per position: -1 is clear, 0 enters, 0.2 stays and 1 exits.
        foreach (var z in new[] { -1f, 0f, 0.2f, 1f })
        {
            walker.Transform.Position = new Vector3(0, 0, z);
            t.Runtime.Step(step);
        }

        Assert.Equal(["enter walker", "stay walker", "exit walker"], log.Lines);
    }
}
