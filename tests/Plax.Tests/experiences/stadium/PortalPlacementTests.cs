using System.Numerics;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;

namespace Plax.Tests.Experiences.Stadium;

public class PortalPlacementTests : StadiumSceneTest
{
    public enum Gate { OverUi, TouchEnded, NoPlane, NotParked, Valid }

    [Theory]
    [InlineData(Gate.OverUi)]
    [InlineData(Gate.TouchEnded)]
    [InlineData(Gate.NoPlane)]
    [InlineData(Gate.NotParked)]
    [InlineData(Gate.Valid)]
    public void A_tap_places_only_a_parked_door_on_the_floor_and_off_the_ui(Gate gate)
    {
        Load(waitForDoor: gate != Gate.NotParked);
        if (gate != Gate.NoPlane) AddFloor();
        World.DevicePose = new Plax.Engine.Ar.ArPose(new Vector3(0f, 1.5f, 0f), Rotations.Euler(0f, 30f, 0f));
        Runtime.Step(1f / 30f);
        var touches = Runtime.Service<TouchScreen>();
        switch (gate)
        {
            case Gate.OverUi:
                // A panel of the scene's UI over the floor point (the back button would end the scene).
                var canvas = Runtime.FindByName("StadiumCanvas")!.Transform;
                Plax.Engine.Ui.UiFactory.Rect("Panel", canvas, Vector2.Zero, FloorPoint, new Vector2(300f, 300f)).SceneObject.AddComponent<Plax.Engine.Ui.Image>();
                Runtime.Step(1f / 30f);
                Tap(FloorPoint);
                break;
            case Gate.TouchEnded:
                touches.Report(0, TouchPhase.Ended, FloorPoint);
                Runtime.Step(1f / 30f);
                break;
            default:
                Tap(FloorPoint);
                break;
        }

        if (gate == Gate.NotParked)
        {
            Assert.DoesNotContain(Doors, d => d.SceneObject.ActiveInHierarchy);
            return;
        }
        var placed = Door.SceneObject.ActiveInHierarchy;
        Assert.Equal(gate == Gate.Valid, placed);
        if (!placed) return;

        // The ray from the camera through the tap meets the floor's plane; the door turns its back to the camera.
        var camera = Camera.Main!;
        var ray = camera.ScreenRay(FloorPoint);
        Assert.True(InfinitePlane.From(Ui.FloorPlane!.Transform).Raycast(ray, out var distance));
        Assert.True(Vector3.Distance(ray.GetPoint(distance), Door.Transform.Position) < 1e-4f);
        var angles = Door.Transform.LocalEulerAngles;
        Assert.Equal(0f, angles.X, 3);
        Assert.Equal(0f, angles.Z, 3);
        // Looking at the camera (yaw 210) and turned half round: the door faces away from it, into the scene.
        Assert.Equal(0f, Mathf.DeltaAngle(30f, angles.Y), 2);
        Assert.False(Runtime.FindFirst<Plax.Engine.Ar.ArPlaneManager>()!.Enabled);
    }

    [Fact]
    public void A_second_tap_leaves_the_placed_door_where_it_is()
    {
        Load();
        PlaceDoor();
        var at = Door.Transform.Position;

        World.DevicePose = new Plax.Engine.Ar.ArPose(new Vector3(1f, 1.5f, 0f), Rotations.Euler(0f, 30f, 0f));
        Runtime.Step(1f / 30f);
        Tap(FloorPoint);

        Assert.Equal(at, Door.Transform.Position);
    }
}
