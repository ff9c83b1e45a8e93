/*
 * Checks how the plane manager turns planes of the simulated world into trackables and change
 * batches, and how a plane's object, mesh and infinite plane follow from them. Each test makes its
 * own ArRig, changes the world directly or through a DeviceScript, and then steps the runtime,
 * since a change reaches the manager when a frame runs. The order and content of reports are
 * checked against the text lines the rig collects, so an expected line such as "3 planes +[floor]
 * ~[] -[]" also fixes the frame of the report.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;

namespace Plax.Engine.Tests.Ar;

public class ArPlaneManagerTests
{
    [Fact]
    public void A_plane_there_before_detection_is_added_once_and_switching_detection_off_and_on_adds_nothing_twice()
    {
        // Detection starts off so that the plane is in the world before the manager first looks.
        using var rig = new ArRig(planesEnabled: false);
        rig.World.AddPlane(ArRig.Plane("floor"));
        rig.Runtime.StepFrames(2);
        Assert.Empty(rig.Batches);
        Assert.Empty(rig.Planes.Trackables);

        rig.Planes.Enabled = true;
        rig.Runtime.StepFrames(2);
        rig.Planes.Enabled = false;
        rig.Runtime.Step(1f / 30);
        rig.Planes.Enabled = true;
        rig.Runtime.StepFrames(2);

        // Frames 1 and 2 ran with detection off, so the add falls on frame 3. The list holds one
        // line although seven frames ran, which shows that frames 6 and 7, after the second
        // switch-on, did not add the floor again.
        Assert.Equal(["3 planes +[floor] ~[] -[]"], rig.Batches);
        var plane = Assert.Single(rig.Planes.Trackables);
        Assert.Same(plane, rig.Planes.GetPlane("floor"));
        Assert.Same(rig.Planes.Transform, plane.Transform.Parent);
        Assert.Equal(new Vector3(0, -1.4f, 2), plane.Center);
    }

    [Fact]
    public void Updates_and_removals_come_in_script_order_and_nothing_while_the_manager_is_disabled()
    {
        using var rig = new ArRig();
        // Script frame 0 plays in the first frame stepped after Play, so here script frame n is
        // reported as runtime frame n + 1.
        new DeviceScript()
            .AtFrame(0, DeviceScriptPlane.Added("a", new Vector3(0, -1, 0), new Vector2(1, 1)), DeviceScriptPlane.Added("b", new Vector3(0, -2, 0), new Vector2(1, 1)))
            .AtFrame(1, DeviceScriptPlane.Updated("b", size: new Vector2(2, 2)), DeviceScriptPlane.Updated("a", position: new Vector3(0, -1.2f, 0)))
            .AtFrame(2, DeviceScriptPlane.Removed("b"), DeviceScriptPlane.Updated("a", size: new Vector2(3, 3)), DeviceScriptPlane.Removed("a"))
            .AtFrame(3, DeviceScriptPlane.Added("c", Vector3.Zero, new Vector2(1, 1)))
            .AtFrame(4, DeviceScriptPlane.Updated("c", size: new Vector2(5, 5)))
            .AtFrame(5, DeviceScriptPlane.Added("d", Vector3.Zero, new Vector2(1, 1)), DeviceScriptPlane.Removed("d"))
            .Play(rig.Runtime);

        rig.Runtime.StepFrames(2);
        // The object must be fetched while the plane exists, because script frame 2 removes it in
        // the next step.
        var a = rig.Planes.GetPlane("a")!;
        rig.Runtime.Step(1f / 30);
        rig.Planes.Enabled = false;
        rig.Runtime.StepFrames(3);
        // Updates are listed as "b a", the script's order and not the order of adding. In frame 3
        // the new size of "a" gives no update entry, because the same frame also removes "a".
        Assert.Equal(["1 planes +[a b] ~[] -[]", "2 planes +[] ~[b a] -[]", "3 planes +[] ~[] -[b a]"], rig.Batches);
        // The removed plane's object was still there for the batch and went at the end of its frame.
        Assert.True(a.SceneObject.IsDestroyed);

        // Back on: the plane that came and changed while off is one add with its latest size; the one
        // that came and went while off is never seen.
        rig.Planes.Enabled = true;
        rig.Runtime.StepFrames(2);
        Assert.Equal("7 planes +[c] ~[] -[]", rig.Batches[^1]);
        Assert.Equal(new Vector2(5, 5), rig.Planes.GetPlane("c")!.Size);
        // Three batches came before the switch-off and one after it, so frame 8 reported nothing
        // more.
        Assert.Equal(4, rig.Batches.Count);
    }

    [Fact]
    public void A_plane_removed_and_added_again_under_its_id_while_detection_is_off_is_reported_as_removed_and_added()
    {
        using var rig = new ArRig();
        rig.World.AddPlane(ArRig.Plane("floor", height: -1f));
        rig.Runtime.Step(1f / 30);
        var first = rig.Planes.GetPlane("floor")!;
        // No frame runs between switching off and on again, so the manager meets the replacement
        // on frame 2 in one go. The id is the same before and after, so comparing ids alone would
        // miss the change or pass it off as an update.
        rig.Planes.Enabled = false;
        rig.World.RemovePlane("floor");
        rig.World.AddPlane(ArRig.Plane("floor", height: -2f));
        rig.Planes.Enabled = true;
        rig.Runtime.Step(1f / 30);

        Assert.Equal(["1 planes +[floor] ~[] -[]", "2 planes +[floor] ~[] -[floor]"], rig.Batches);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(-2f, rig.Planes.GetPlane("floor")!.Center.Y, 5);
    }

    [Fact]
    public void Plane_objects_come_from_the_template_with_the_mesh_of_their_size_and_follow_updates()
    {
        using var rig = new ArRig(planesEnabled: false);
        var template = SceneObject.CreateTemplate("Plane template", rig.Runtime);
        template.AddComponent<ArPlane>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<ArPlaneMeshVisualizer>();
        template.AddComponent<ArFeatheredPlaneMeshVisualizer>();
        // The child's renderer shows that the template's children are copied too: the check below
        // looks for exactly one renderer that is not on the plane's own object.
        new SceneObject("Occlusion", template.Transform).AddComponent<MeshRenderer>();
        rig.Planes.planeTemplate = template;
        rig.Planes.Enabled = true;
        rig.World.AddPlane(new WorldPlane("wall", new ArPose(new Vector3(1, 0, 3), Rotations90X), new Vector2(2, 1), ArPlaneAlignment.Vertical));
        rig.Runtime.Step(1f / 30);

        var plane = rig.Planes.GetPlane("wall")!;
        Assert.Equal("Plane wall", plane.Name);
        Assert.Equal(ArPlaneAlignment.Vertical, plane.Alignment);
        // The plane's two-dimensional size lies in the mesh's X and Z, so (2, 1) becomes (2, 0, 1)
        // with no thickness. The mesh is in the plane's own space, which is why the wall's
        // rotation does not show here.
        Assert.Equal(new Vector3(2, 0, 1), plane.Mesh!.bounds.size);
        // Turning up, (0, 1, 0), by -90 degrees about X gives (0, 0, -1), so the wall faces back
        // towards the origin.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, -1), plane.Normal), 5);
        Assert.NotNull(plane.GetComponent<ArFeatheredPlaneMeshVisualizer>());
        Assert.Single(plane.GetComponentsInChildren<MeshRenderer>(), r => r.SceneObject != plane.SceneObject);

        plane.GetComponent<ArPlaneMeshVisualizer>()!.Enabled = false;
        Assert.False(plane.GetComponent<MeshRenderer>()!.Enabled);

        var boundaries = 0;
        plane.BoundaryChanged += _ => boundaries++;
        // The copy changes the size and keeps the id, so the world treats it as the same plane.
        // The handler was attached after the add, so the count of 1 stands for this update alone.
        rig.World.UpdatePlane(rig.World.FindPlane("wall")! with { Size = new Vector2(4, 2) });
        rig.Runtime.Step(1f / 30);
        Assert.Equal(1, boundaries);
        Assert.Equal(new Vector3(4, 0, 2), plane.Mesh!.bounds.size);
    }

    private static readonly Quaternion Rotations90X = Rotations.Euler(-90, 0, 0);

    /// <summary>
    /// The points are pixels of a 1080 by 1920 screen: its centre, one near the lower left and one
    /// near the upper right. The device is pitched down by 30 degrees so that even the ray through
    /// y = 1800 still meets the floor.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(100, 300)]
    [InlineData(1000, 1800)]
    public void A_ray_from_a_screen_point_meets_the_planes_infinite_plane_where_the_pinhole_camera_says(float x, float y)
    {
        using var rig = new ArRig();
        rig.World.DevicePose = new ArPose(new Vector3(0.3f, 0, -0.5f), Rotations.Euler(30, 10, 0));
        rig.World.AddPlane(ArRig.Plane("floor", height: -1.5f));
        rig.Runtime.Step(1f / 30);
        var plane = rig.Planes.GetPlane("floor")!;

        var ray = rig.Camera.ScreenRay(new Vector2(x, y));
        Assert.True(plane.InfinitePlane.Raycast(ray, out var distance));
        var hit = ray.GetPoint(distance);

        Assert.Equal(-1.5f, hit.Y, 4);
        // The hit projects back onto the same pixel: the camera follows the device pose.
        var screen = rig.Camera.WorldToScreen(hit);
        Assert.Equal(x, screen.X, 1);
        Assert.Equal(y, screen.Y, 1);
        // The pinhole: the hit's offset from the view axis over its depth is tan(fov/2) at the screen's edge.
        var local = Quaternion.Inverse(rig.Camera.Transform.Rotation).Rotate(hit - rig.Camera.Transform.Position);
        var tanHalf = MathF.Tan(rig.Camera.fieldOfView / 2 * Rotations.Deg2Rad);
        // The pixel is mapped to -1..1 over the screen's height: y = 300 gives -0.6875 and y = 960
        // gives 0.
        Assert.Equal((y / 1920f * 2 - 1) * tanHalf, local.Y / local.Z, 4);
        // The field of view spans the height, so the horizontal share is scaled by 1080 / 1920 =
        // 0.5625: x = 100 gives about -0.815, then -0.458 times tanHalf.
        Assert.Equal((x / 1080f * 2 - 1) * tanHalf * 1080f / 1920f, local.X / local.Z, 4);
    }
}
