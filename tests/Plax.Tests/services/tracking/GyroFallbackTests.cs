/*
 * Exercises the fallback from AR tracking to the gyroscope object and back. Device scripts place
 * and move an image so the marker's pose gets recorded, then the world reports a reason for not
 * tracking and the test looks at the marker, the gyroscope object and the cameras. An image being
 * added does not record a pose; a later tracked update does, which is why the tests send a Moved
 * action after Placed. Each test displaces the marker afterwards so that a restored pose can be
 * told from an untouched one.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Simulation;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

public class GyroFallbackTests : ModuleTest
{

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initializing_switches_the_gyroscope_object_on_and_holds_the_marker_at_its_recorded_pose(bool poseRecorded)
    {
        var rig = new ArSceneRig(Runtime);
        var recorded = new Vector3(0.3f, -1f, 2f);
        // The pose is set before the image plays, since the marker's pose at the tracked update is
        // the one recorded.
        rig.Marker!.Transform.Position = recorded;
        new DeviceScript()
            .AtFrame(0, new DeviceScriptPose(new Vector3(0.1f, 0, 0.2f), Rotations.Euler(0, 10, 0)))
            .AtFrame(1, DeviceScriptImage.Placed("B", ArSceneRig.InView))
            .Play(Runtime);
        Runtime.StepFrames(3);
        Assert.Contains("Added trackable", Logs.Messages);
        if (poseRecorded)
        {
            // This tracked update makes the difference between the two cases: without it the image
            // has only been added and nothing is recorded.
            new DeviceScript().AtFrame(0, DeviceScriptImage.Moved("B", position: ArSceneRig.InView + Vector3.UnitX * 0.1f)).Play(Runtime);
            Runtime.StepFrames(2);
        }

        // While tracking, the gyroscope object is off and follows the AR camera.
        Assert.False(rig.Gyro.SceneObject.ActiveSelf);
        ScreenPoints.AssertNear(rig.CameraManager.Transform.LocalPosition, rig.Gyro.Transform.LocalPosition, tolerance: 1e-4f);
        Assert.True(Rotations.Angle(rig.CameraManager.Transform.LocalRotation, rig.Gyro.Transform.LocalRotation) < 0.01f);

        // Far from the recorded (0.3, -1, 2), so the marker ends at one of two clearly different
        // places.
        var moved = new Vector3(5, 5, 5);
        rig.Marker.Transform.Position = moved;
        rig.Marker.Transform.Rotation = Rotations.Euler(0, 90, 0);
        rig.World.NotTrackingReason = ArNotTrackingReason.Initializing;
        Runtime.StepFrames(3);

        Assert.True(rig.Gyro.SceneObject.ActiveSelf);
        ScreenPoints.AssertNear(poseRecorded ? recorded : moved, rig.Marker.Transform.Position, tolerance: 1e-4f);
        // The recorded marker was unrotated, giving an angle of 0; with no recorded pose the 90
        // degree yaw set above remains.
        Assert.Equal(poseRecorded ? 0f : 90f, Rotations.Angle(Quaternion.Identity, rig.Marker.Transform.Rotation), 2);
        // The manager switches the object only; the cameras stay as they were.
        Assert.DoesNotContain("Enabled GyroCamera!", Logs.Messages);
        Assert.True(rig.ArCamera.Enabled);
        Assert.False(rig.GyroCamera.Enabled);
        Assert.Contains("activated gyro!", Logs.Messages);
        Assert.True(Runtime.Service<Gyroscope>().Enabled);

        // Recovery is expected within one frame.
        rig.World.NotTrackingReason = ArNotTrackingReason.None;
        Runtime.StepFrames(1);
        Assert.False(rig.Gyro.SceneObject.ActiveSelf);
        Assert.Contains("deactivated gyro!", Logs.Messages);
    }

    [Fact]
    public void A_limited_update_puts_the_marker_back_to_the_last_tracked_pose_and_leaves_the_content_as_it_was()
    {
        var rig = new ArSceneRig(Runtime);
        Runtime.StepFrames(1);
        var tracked = new Vector3(0, -1, 2);
        rig.Marker!.Transform.Position = tracked;
        // The update at frame 1 records the pose, and the limited one at frame 3 falls after the
        // first three steps (frames 0 to 2), so the marker can be displaced in between.
        new DeviceScript()
            .AtFrame(0, DeviceScriptImage.Placed("B", ArSceneRig.InView))
            .AtFrame(1, DeviceScriptImage.Moved("B", position: ArSceneRig.InView + Vector3.UnitY * 0.1f))
            .AtFrame(3, DeviceScriptImage.Moved("B", forcesState: true, forcedState: ArTrackingState.Limited))
            .Play(Runtime);
        Runtime.StepFrames(3);
        rig.Marker.Transform.Position = new Vector3(4, 4, 4);
        // Cleared here so that any entry found later comes from the limited update.
        rig.Journal.Clear();
        Runtime.StepFrames(2);

        ScreenPoints.AssertNear(tracked, rig.Marker.Transform.Position, tolerance: 1e-4f);
        Assert.Empty(rig.Journal);
        Assert.True(rig.B!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_an_image_marker_the_manager_leaves_the_gyroscope_object_alone()
    {
        var rig = new ArSceneRig(Runtime, withImageTarget: false);
        // A tracking loss that would switch the gyroscope on with a marker present must have no
        // effect here.
        rig.World.NotTrackingReason = ArNotTrackingReason.ExcessiveMotion;
        Runtime.StepFrames(3);
        Assert.False(rig.Gyro.SceneObject.ActiveSelf);
        Assert.Equal(30, Runtime.App.TargetFrameRate);
    }
}
