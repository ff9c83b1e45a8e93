/*
 * Checks which detected plane the manager takes as the floor and how standing figures are moved
 * with it. Each test feeds planes into the simulated world, runs a frame so that they arrive as
 * one batch, and compares the floor's transform, the figure's position and two counters. The event
 * counts both a change of floor and a change of the floor's height, while the NEW FLOOR log counts
 * only the former, so the pair tells the two apart.
 */
using System.Numerics;
using Plax.Experiences.RealSize;
using Plax.Tests.Experiences.RealSize;

namespace Plax.Tests.Experiences.Shared.Placement;

/// <summary>Which plane is the floor as planes come, change and go, and the figures re-seated on it.</summary>
public class FloorBookkeepingTests : RealSizeTest
{
    private int _floorEvents;

    /// <summary>
    /// Subscribes before a test adds its manager, so the very first floor is counted as well.
    /// </summary>
    public FloorBookkeepingTests() => FullSizeManager.onFloorPlaneUpdated += () => _floorEvents++;

    /// <summary>
    /// A higher plane does not displace a standing floor, but here the old floor goes in the same
    /// frame, so the table at 0.7 takes over. The figure changes only its height and keeps x and z.
    /// Both counters read 2: one for the ground, one for the table.
    /// </summary>
    [Fact]
    public void With_the_floor_removed_a_higher_plane_added_in_the_same_batch_becomes_the_floor_and_the_figures_stand_on_it()
    {
        var manager = AddManager();
        AddPlane("ground", 0f, size: 4f);
        Frame();
        var player = FigureBuilder.Player(new Vector3(0.4f, 0f, 3f));
        Frame();

        World.RemovePlane("ground");
        AddPlane("table", 0.7f, size: 4f);
        Frame();

        Assert.Same(Plane("table").Transform, manager.GetFloorPlane());
        Assert.Equal(new Vector3(0.4f, 0.7f, 3f), player.Transform.Position);
        Assert.Equal(2, _floorEvents);
        Assert.Equal(2, CountLogs("NEW FLOOR"));
    }

    /// <summary>
    /// The step starts at 0.4, above the ground, and is passed over. Updated to -0.2 it is the
    /// lowest plane and wins, so updates are weighed like additions.
    /// </summary>
    [Fact]
    public void A_plane_updated_to_below_the_floor_becomes_the_floor_and_the_figures_follow_it_down()
    {
        var manager = AddManager();
        AddPlane("ground", 0f, size: 4f);
        AddPlane("step", 0.4f, size: 1f);
        Frame();
        Assert.Same(Plane("ground").Transform, manager.GetFloorPlane());
        var player = FigureBuilder.Player(new Vector3(0.4f, 0f, 3f));
        Frame();

        UpdatePlane("step", -0.2f);
        Frame();

        Assert.Same(Plane("step").Transform, manager.GetFloorPlane());
        Assert.Equal(new Vector3(0.4f, -0.2f, 3f), player.Transform.Position);
        Assert.Equal(2, _floorEvents);
        Assert.Equal(2, CountLogs("NEW FLOOR"));
    }

    /// <summary>
    /// The value 0.2 loses to the lower ground. The value -1.1 is lower than the ground and would
    /// win by height alone, but the depth limit below the camera refuses it.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]  // a plane updated to above the floor
    [InlineData(-1.1f)] // one updated to more than 2.5 m below the camera
    public void A_plane_updated_to_above_the_floor_or_too_low_leaves_the_floor_and_the_figures_where_they_are(float height)
    {
        var manager = AddManager();
        AddPlane("ground", 0f, size: 4f);
        AddPlane("step", 0.4f, size: 1f);
        Frame();
        var player = FigureBuilder.Player(new Vector3(0.4f, 0f, 3f));
        Frame();

        UpdatePlane("step", height);
        Frame();

        Assert.Same(Plane("ground").Transform, manager.GetFloorPlane());
        Assert.Equal(new Vector3(0.4f, 0f, 3f), player.Transform.Position);
        Assert.Equal(1, _floorEvents);
    }

    /// <summary>
    /// The plane stays the same and only its height moves from 0 to 0.1, so the event comes a
    /// second time to re-seat the figures while the log stays at one entry.
    /// </summary>
    [Fact]
    public void The_floor_updated_to_a_new_height_re_seats_the_figures_without_a_new_floor()
    {
        var manager = AddManager();
        AddPlane("ground", 0f, size: 4f);
        Frame();
        var player = FigureBuilder.Player(new Vector3(0.4f, 0f, 3f));
        Frame();

        UpdatePlane("ground", 0.1f, size: 4f);
        Frame();

        Assert.Same(Plane("ground").Transform, manager.GetFloorPlane());
        Assert.Equal(0.1f, player.Transform.Position.Y, 5);
        Assert.Equal(2, _floorEvents);
        Assert.Equal(1, CountLogs("NEW FLOOR"));
    }

    /// <summary>
    /// A plane must be strictly lower to take over. At equal height the first floor stays, which
    /// keeps the floor from switching between level planes.
    /// </summary>
    [Theory]
    [InlineData(false)] // a plane added at the floor's height
    [InlineData(true)]  // a plane updated to it
    public void A_plane_at_the_floors_very_height_does_not_take_its_place(bool updated)
    {
        var manager = AddManager();
        AddPlane("ground", 0f, size: 4f);
        if (updated) AddPlane("step", 0.4f, size: 1f);
        Frame();

        if (updated) UpdatePlane("step", 0f);
        else AddPlane("step", 0f, size: 1f);
        Frame();

        Assert.Same(Plane("ground").Transform, manager.GetFloorPlane());
        Assert.Equal(1, CountLogs("NEW FLOOR"));
    }

    [Fact]
    public void A_disabled_controller_hears_no_planes_and_once_enabled_again_hears_each_batch_once()
    {
        var manager = AddManager();
        AddPlane("ground", 0f, size: 4f);
        Frame();

        manager.Enabled = false;
        AddPlane("lower", -0.3f, size: 4f);
        Frame();
        Assert.Same(Plane("ground").Transform, manager.GetFloorPlane());
        Assert.Equal(1, _floorEvents);

        manager.Enabled = true;
        // At -0.5 this plane is below the ground and below the one missed at -0.3, so it becomes
        // the floor whether or not the missed plane is considered. Two events in all show that the
        // disabled time added none.
        AddPlane("lowest", -0.5f, size: 4f);
        Frame();
        Assert.Same(Plane("lowest").Transform, manager.GetFloorPlane());
        Assert.Equal(2, _floorEvents);
        Assert.Equal(2, CountLogs("NEW FLOOR"));
    }
}
