/*
 * Pins down the rotation convention and the transform hierarchy: Euler order and handedness,
 * reading angles back, parenting, sibling order, path lookup, LookAt and turns in local or world
 * space. Points and angles are compared by distance through Near, and rotations by turned axes
 * through SameRotation, because equal rotations can have different numbers. New scene objects
 * belong to the current runtime, so the tests that make them create a TestRuntime first.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation when the three axes land within about 0.01 degrees of each other.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, string because = "")
    {
        // A quaternion and its negative are the same rotation, so turned axes are compared, not
        // components. An axis end 2e-4 away is about 0.0115 degrees off.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Assert.True(Vector3.Distance(expected.Rotate(axis), actual.Rotate(axis)) < 2e-4f, because);
    }

    /// <summary>
    /// Angles, a vector and where it ends up. The rows with two angles fix the order: for (90, 0,
    /// 90) the Z turn takes X to Y and the X turn takes Y to Z, whereas X first would leave the
    /// vector unmoved and end at Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> TurnedVectors => new()
    {
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(0, 180, 0), Vector3.UnitZ, -Vector3.UnitZ },
        { new(-90, 0, 0), Vector3.UnitZ, Vector3.UnitY },
        // Z first, then X, then Y.
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(TurnedVectors))]
    public void Euler_angles_turn_vectors_left_handed_z_then_x_then_y(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        using var t = new TestRuntime();
        Near(expected, Rotations.Euler(euler).Rotate(vector));
        var obj = new SceneObject("turned");
        obj.Transform.EulerAngles = euler;
        Near(expected, obj.Transform.TransformDirection(vector));
        Near(Rotations.Euler(euler).Rotate(Vector3.UnitZ), obj.Transform.Forward);
        Near(Rotations.Euler(euler).Rotate(Vector3.UnitX), obj.Transform.Right);
        Near(Rotations.Euler(euler).Rotate(Vector3.UnitY), obj.Transform.Up);
    }

    /// <summary>
    /// Angles in, and the angles expected back, or null where only the rotation has to match. Whole
    /// turns are added or removed, so (45, 400, -45) comes back as (45, 40, 315). At X = 90 or -90
    /// the Y and Z turns share one axis and can be traded for each other, and (135, 45, 60) is the
    /// same rotation as (45, 225, 240).
    /// </summary>
    public static TheoryData<Vector3, Vector3?> ReadBack => new()
    {
        { new(0, 0, 0), new Vector3(0, 0, 0) },
        { new(10, 20, 30), new Vector3(10, 20, 30) },
        { new(-10, -20, -30), new Vector3(350, 340, 330) },
        { new(0, 370, 0), new Vector3(0, 10, 0) },
        { new(0, -90, 0), new Vector3(0, 270, 0) },
        { new(45, 400, -45), new Vector3(45, 40, 315) },
        { new(80, 200, 300), new Vector3(80, 200, 300) },
        { new(90, 30, 0), new Vector3(90, 30, 0) },
        { new(270, 30, 0), new Vector3(270, 30, 0) },
        { new(0, 0, 359.5f), new Vector3(0, 0, 359.5f) },
        // Other angles of the same rotation.
        { new(90, 30, 10), null },
        { new(-90, 30, 10), null },
        { new(89.9f, 10, 30), null },
        { new(-89.95f, 120, 250), null },
        { new(89.8f, 0, 180), null },
        { new(89.99f, 200, 170), null },
        { new(180, 0, 0), null },
        { new(135, 45, 60), null },
    };

    [Theory]
    [MemberData(nameof(ReadBack))]
    public void Euler_angles_read_back_in_0_to_360_as_the_same_rotation(Vector3 euler, Vector3? expected)
    {
        var back = Rotations.ToEuler(Rotations.Euler(euler));
        // Zero is allowed but 360 is not: a full turn has to be read as 0.
        foreach (var angle in new[] { back.X, back.Y, back.Z })
            Assert.InRange(angle, 0f, 359.9999f);
        SameRotation(Rotations.Euler(euler), Rotations.Euler(back), $"{euler} read back as {back}");
        if (expected is { } e) Near(e, back, 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_a_parent_keeps_the_world_pose_or_the_local_one(bool keepWorldPose)
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.EulerAngles = new Vector3(0, 0, 30);

        // True adjusts the local values to keep the world pose; false keeps the local values and
        // lets the parent move the child.
        child.Transform.SetParent(parent.Transform, keepWorldPose);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, t.Runtime.Scenes.Active!.RootObjects);
        if (keepWorldPose)
        {
            Near(new Vector3(5, 0, 0), child.Transform.Position);
            Near(new Vector3(0, 0, 30), child.Transform.EulerAngles, 1e-3f);
            Near(Vector3.One, child.Transform.LossyScale);
            // The parent doubles everything below it, so a local scale of one half keeps the world
            // scale at 1.
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), child.Transform.LocalPosition);
            // Local (5, 0, 0) is doubled to (10, 0, 0), turned by 90 about Y to (0, 0, -10) and
            // moved by (1, 2, 3).
            Near(new Vector3(1, 2, -7), child.Transform.Position);
            Near(new Vector3(0, 90, 30), child.Transform.EulerAngles, 1e-3f);
            Near(new Vector3(0, 0, 30), child.Transform.LocalEulerAngles, 1e-3f);
        }

        child.Transform.SetParent(null, keepWorldPose: true);
        Assert.Contains(child, t.Runtime.Scenes.Active!.RootObjects);
        Assert.Null(child.Transform.Parent);
    }

    [Fact]
    public void Children_keep_sibling_order_and_are_found_by_path()
    {
        using var t = new TestRuntime();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var c = new SceneObject("c", root.Transform);
        var deep = new SceneObject("deep", b.Transform);

        Assert.Equal([a.Transform, b.Transform, c.Transform], root.Transform.Children);
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(x => x.Name));
        Assert.Equal(1, a.Transform.SiblingIndex);
        // The path starts at the children of the object asked, with one name per level.
        Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
        Assert.Null(root.Transform.Find("a/deep"));
        Assert.Same(root.Transform, deep.Transform.Root);
        Assert.True(deep.Transform.IsChildOf(root.Transform));
        // A parent below the object itself would close a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(deep.Transform));
    }

    /// <summary>
    /// Target, expected angles and expected up. Straight down, the world up gives no lean, and the
    /// up axis is expected along Z, as with a Y angle of 0. For (3, 3, 0) the forward axis turns 90
    /// about Y and rises 45, read as 315 about X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookTargets => new()
    {
        { new(5, 0, 0), new(0, 90, 0), Vector3.UnitY },
        { new(0, 0, -5), new(0, 180, 0), Vector3.UnitY },
        { new(0, -5, 0), new(90, 0, 0), Vector3.UnitZ },
        { new(3, 3, 0), new(315, 90, 0), new(-0.7071068f, 0.7071068f, 0) },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void Look_at_turns_the_forward_axis_to_the_point_with_up_leaning_to_the_world_up(Vector3 target, Vector3 euler, Vector3 up)
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("looker");
        obj.Transform.Position = new Vector3(0, 0, 0);
        obj.Transform.LookAt(target);
        Near(Vector3.Normalize(target), obj.Transform.Forward);
        Near(up, obj.Transform.Up);
        SameRotation(Rotations.Euler(euler), obj.Transform.Rotation, $"{obj.Transform.EulerAngles}");
    }

    [Fact]
    public void Rotations_apply_in_local_or_world_space_and_around_a_point()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("spinner");
        obj.Transform.EulerAngles = new Vector3(90, 0, 0);
        obj.Transform.Rotate(new Vector3(0, 90, 0), Space.Self);
        // A turn in the object's own space is the right-hand factor and acts first: Z goes to X,
        // which the earlier X turn leaves alone.
        Near(Rotations.Mul(Rotations.Euler(90, 0, 0), Rotations.Euler(0, 90, 0)).Rotate(Vector3.UnitZ), obj.Transform.Forward);

        obj.Transform.EulerAngles = new Vector3(90, 0, 0);
        obj.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        // A world turn acts last, which is where Y stands in the Euler order, so it simply shows
        // up as the Y angle.
        Near(new Vector3(90, 90, 0), obj.Transform.EulerAngles, 1e-3f);

        obj.Transform.Rotation = Quaternion.Identity;
        obj.Transform.Position = new Vector3(3, 0, 0);
        obj.Transform.RotateAround(new Vector3(2, 0, 0), Vector3.UnitY, 90);
        // The offset (1, 0, 0) from the pivot turns to (0, 0, -1); the object itself turns by the
        // same angle.
        Near(new Vector3(2, 0, -1), obj.Transform.Position);
        Near(Vector3.UnitX, obj.Transform.Forward);

        var parent = new SceneObject("parent");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child", parent.Transform);
        // In its own space the turn lands unchanged in the local angles, whatever the parent's
        // rotation.
        child.Transform.Rotate(Vector3.UnitX, 90, Space.Self);
        Near(-Vector3.UnitY, child.Transform.Forward);
        Near(new Vector3(90, 0, 0), child.Transform.LocalEulerAngles, 1e-3f);
        child.Transform.LocalRotation = Quaternion.Identity;
        // The parent has already turned forward to world X, so a turn about world X leaves it
        // there and takes up from Y to Z.
        child.Transform.Rotate(Vector3.UnitX, 90, Space.World);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(Vector3.UnitZ, child.Transform.Up);
    }
}
