/*
 * Covers how detected planes become the floor and where figures are placed on it. The plane tests
 * queue changes with AddPlane, UpdatePlane or RemovePlane, and the next Frame delivers them to the
 * manager as one batch; they then read the floor, the event count and the log. The stand-point
 * tests call PlayerPlacementManager.FindStandPoint directly with plain vectors, so they need
 * neither a manager nor a plane.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared.Placement;

namespace Plax.Tests.Experiences.RealSize;

public class FloorPlacementTests : RealSizeTest
{
    /// <summary>
    /// The camera is at 1.5 m, so a height of -1 lies exactly on the limit, which still counts as
    /// accepted. A refused plane leaves no floor, raises no event and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(-1.0f, true)]   // exactly 2.5 m below the camera
    [InlineData(-1.01f, false)] // 2.51 m below
    [InlineData(0.8f, true)]
    public void A_plane_becomes_the_floor_unless_it_lies_more_than_two_and_a_half_metres_below_the_camera(float height, bool accepted)
    {
        var manager = AddManager();
        var floorEvents = 0;
        FullSizeManager.onFloorPlaneUpdated += () => floorEvents++;
        AddPlane("p", height);
        Frame();

        Assert.Equal(accepted, manager.GetFloorPlane() is not null);
        Assert.Equal(accepted ? 1 : 0, floorEvents);
        Assert.Equal(accepted ? 1 : 0, CountLogs("NEW FLOOR"));
    }

    [Fact]
    public void An_ignored_plane_keeps_its_display_when_a_placement_hides_the_accepted_ones()
    {
        var manager = AddManager();
        AddPlane("floor", 0f);
        AddPlane("deep", -1.01f);
        Frame();

        // Starting a placement switches off the plane display. The logged count of 1 shows that
        // only the accepted plane was switched, which is why the deep one stays visible.
        manager.TryToPlacePlayer(0);

        Assert.False(Shown(Plane("floor")));
        Assert.True(Shown(Plane("deep")));
        Assert.True(manager.IsPlacingPlayer);
        Assert.Contains("SetARPlanesVisibility() count: 1 : False", Logs.Messages);
        Assert.Contains("AR Plane Renderers turned: OFF", Logs.Messages);
    }

    [Fact]
    public void Planes_added_while_the_display_is_off_are_hidden_at_once()
    {
        var manager = AddManager();
        AddPlane("floor", 0f);
        Frame();
        // The placement has to come first, as it turns the display off. From then on a new plane
        // is hidden even when it is too deep for a floor: "deep" lies 3.5 m below the camera.
        manager.TryToPlacePlayer(0);
        AddPlane("later", 0.3f);
        AddPlane("deep", -2f);
        Frame();

        Assert.False(Shown(Plane("later")));
        Assert.False(Shown(Plane("deep")));
    }

    [Fact]
    public void A_lower_plane_becomes_the_floor_at_the_end_of_its_batch_and_a_floor_update_keeps_the_floor()
    {
        var manager = AddManager();
        var floorEvents = 0;
        FullSizeManager.onFloorPlaneUpdated += () => floorEvents++;
        // The table gets a frame of its own so that it becomes the floor first; the ground, 0.7 m
        // lower, then has to replace it.
        AddPlane("table", 0.7f);
        Frame();
        AddPlane("ground", 0f);
        Frame();

        Assert.Same(Plane("ground").Transform, manager.GetFloorPlane());
        Assert.Equal(2, floorEvents);
        Assert.Equal(2, CountLogs("NEW FLOOR"));

        // An update of the current floor raises the event a third time, but the log stays at two
        // entries because the floor itself did not change.
        UpdatePlane("ground", 0f, size: 3f);
        Frame();

        Assert.Same(Plane("ground").Transform, manager.GetFloorPlane());
        Assert.Equal(3, floorEvents);
        Assert.Equal(2, CountLogs("NEW FLOOR"));
    }

    [Fact]
    public void With_its_floor_removed_a_placement_fails_and_the_floor_size_is_zero()
    {
        var manager = AddManager();
        AddPlane("ground", 0f, size: 3f);
        Frame();
        // The floor size is the diagonal of the plane, about 4.24 m for a square of 3 m, and not
        // the length of a side.
        Assert.Equal(new Vector3(3f, 0f, 3f).Length(), manager.GetFloorPlaneSize(), 3);

        World.RemovePlane("ground");
        Frame();

        Assert.Null(manager.GetFloorPlane());
        Assert.Equal(0f, manager.GetFloorPlaneSize());
        Assert.False(manager.PlacePlayer(0));
        Assert.False(manager.IsPlacingPlayer);
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("Placing Player Index", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_tutorial_pager_the_pending_start_placement_stands_at_the_first_floor()
    {
        // The index waits in targetIndexPlayerToPlaceOnStart while there is no floor, so the first
        // frame must leave it at 1. The first floor uses it up and sets it to -1, which means
        // nothing is pending.
        var manager = AddManager(m => m.targetIndexPlayerToPlaceOnStart = 1);
        Frame();
        Assert.Equal(1, manager.targetIndexPlayerToPlaceOnStart);

        AddPlane("ground", 0f);
        Frame();

        Assert.Contains("Placing Player Index: 1", Logs.Messages);
        Assert.Equal(-1, manager.targetIndexPlayerToPlaceOnStart);
    }

    [Fact]
    public void In_the_editor_the_floor_size_is_ten()
    {
        // No plane is added here, so the 10 comes from the editor runtime and not from a measured
        // floor.
        CreateRuntime(debugBuild: false, editor: true);
        var manager = new SceneObject("RealSizeManager").AddComponent<FullSizeManager>();
        Assert.Equal(10f, manager.GetFloorPlaneSize());
    }

    public static TheoryData<Vector3, Vector3> StandPointCases => new()
    {
        // Looking ahead: 3 m along the view on the floor.
        { Vector3.UnitZ, new Vector3(0f, 0f, 3f) },
        // Looking down at an angle: the height of the view is dropped.
        { Vector3.Normalize(new Vector3(1f, -1f, 0f)), new Vector3(3f, 0f, 0f) },
        // Straight down: right below the camera.
        { -Vector3.UnitY, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(StandPointCases))]
    public void The_stand_point_lies_three_metres_ahead_on_the_floor(Vector3 forward, Vector3 expected)
    {
        var left = false;
        var point = PlayerPlacementManager.FindStandPoint(new Vector3(0f, EyeHeight, 0f), forward, 0f, [], 3f, 1.5f, 0.5f, ref left);
        Assert.Equal(expected.X, point.X, 4);
        Assert.Equal(expected.Y, point.Y, 4);
        Assert.Equal(expected.Z, point.Z, 4);
    }

    [Fact]
    public void Later_placements_from_the_same_spot_step_behind_the_figures_to_their_left_and_right_in_turn()
    {
        var camera = new Vector3(0f, EyeHeight, 0f);
        var left = false;
        var figures = new List<Transform>();
        // Places one figure and adds it to the list the next call has to avoid. The captured
        // variable left is passed by reference, so the side chosen last carries over and the steps
        // alternate.
        Transform Place()
        {
            var point = PlayerPlacementManager.FindStandPoint(camera, Vector3.UnitZ, 0f, figures, 3f, 1.5f, 0.5f, ref left);
            var figure = new SceneObject("Figure" + figures.Count).Transform;
            figure.Position = point;
            figure.LookAt(camera);
            // LookAt tilts the figure up towards eye height. Keeping only the yaw stands it
            // upright, so that "behind" and "left" in its own axes lie flat on the floor.
            figure.LocalEulerAngles = new Vector3(0f, figure.LocalEulerAngles.Y, 0f);
            figures.Add(figure);
            return figure;
        }

        var first = Place();
        var second = Place();
        var third = Place();

        ScreenPoints.AssertNear(new Vector3(0f, 0f, 3f), first.Position);
        // 1.5 m behind the first figure (farther from the user) and 0.5 m to its left.
        ScreenPoints.AssertNear(new Vector3(0.5f, 0f, 4.5f), second.Position);
        ScreenPoints.AssertNear(new Vector3(-0.5f, 0f, -1.5f), first.InverseTransformPoint(second.Position));
        // The first step goes to the first figure's right, 1 m from the second: behind the second, to its left.
        ScreenPoints.AssertNear(new Vector3(-0.5f, 0f, -1.5f), second.InverseTransformPoint(third.Position));
    }
}
