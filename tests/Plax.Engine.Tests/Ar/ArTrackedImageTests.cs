/*
 * Checks when the tracked-image manager reports an image, and with which state, as the device
 * moves, a state is forced, or a component is switched off. A test places images in the rig's
 * world or scripts them, steps frames, and compares the lines in rig.Batches. An image is first
 * reported once it is in view and in range or has a forced state other than None; after that,
 * losing it from view makes it Limited and does not remove it.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Math;
using Plax.Engine.Simulation;

namespace Plax.Engine.Tests.Ar;

public class ArTrackedImageTests
{
    /// <summary>
    /// Several tests count on this point being in view from the device's starting pose, so moving
    /// it changes their expected states.
    /// </summary>
    private static readonly Vector3 OnTheTable = new(0, -0.5f, 1.5f);

    [Fact]
    public void An_image_leaves_tracking_when_the_phone_turns_away_and_comes_back_when_it_turns_back()
    {
        using var rig = new ArRig();
        // Script frame 2 is runtime frame 3, so the device has turned 60, 120 and 180 degrees in
        // frames 3 to 5, and is back at 120, 60 and 0 in frames 7 to 9.
        new DeviceScript()
            .AtFrame(0, DeviceScriptImage.Placed("keeper", OnTheTable, size: new Vector2(0.06f, 0.09f)))
            .AtFrame(2, new DeviceScriptWalk(new DeviceScriptPose(rotation: Rotations.Euler(0, 180, 0)), frames: 3))
            .AtFrame(6, new DeviceScriptWalk(new DeviceScriptPose(rotation: Quaternion.Identity), frames: 3))
            .Play(rig.Runtime);
        rig.Runtime.StepFrames(10);

        // Turning 180 degrees in three steps of 60: the image (about 18 degrees below the view axis)
        // leaves the 60-degree view on the first step and comes back on the last step of the way back.
        Assert.Equal([
            "1 images +[keeper:Tracking] ~[] -[]",
            "3 images +[] ~[keeper:Limited] -[]",
            "9 images +[] ~[keeper:Tracking] -[]",
        ], rig.Batches);
        var image = Assert.Single(rig.Images.Trackables);
        Assert.Equal(new Vector2(0.06f, 0.09f), image.Size);
        Assert.Equal(OnTheTable, image.Transform.Position);
        Assert.Equal(ArTrackingState.Tracking, rig.World.ReportedImageStates["keeper"]);
    }

    [Fact]
    public void An_image_beyond_the_range_is_not_seen_and_one_walked_up_to_is()
    {
        using var rig = new ArRig();
        rig.World.PlaceImage(new WorldImage("poster", new ArPose(new Vector3(0, 0, ArWorld.ImageRange + 0.5f), Quaternion.Identity), new Vector2(0.2f, 0.3f)));
        rig.Runtime.StepFrames(3);
        Assert.Empty(rig.Batches);

        // Script frames count from Play, so this walk starts in runtime frame 4, after the three
        // frames that saw nothing.
        new DeviceScript().AtFrame(0, new DeviceScriptWalk(new DeviceScriptPose(new Vector3(0, 0, 1)), seconds: 0.1)).Play(rig.Runtime);
        rig.Runtime.StepFrames(4, 0.05f);
        // Half way after the first 0.05 s the poster is exactly at the range, which still counts.
        Assert.Equal(["4 images +[poster:Tracking] ~[] -[]"], rig.Batches);
        Assert.Equal(new Vector3(0, 0, 1), rig.World.DevicePose.Position);
    }

    [Fact]
    public void A_forced_state_overrides_the_view_moves_follow_while_tracked_and_a_removed_image_goes_at_the_end_of_its_frame()
    {
        using var rig = new ArRig();
        new DeviceScript()
            // Behind the phone, forced: added although not in view.
            .AtFrame(0, DeviceScriptImage.Placed("a", new Vector3(0, 0, -1), forcedState: ArTrackingState.Limited),
                DeviceScriptImage.Placed("b", OnTheTable, forcedState: ArTrackingState.None))
            .AtFrame(1, DeviceScriptImage.Moved("a", forcesState: true, forcedState: ArTrackingState.Tracking))
            .AtFrame(2, DeviceScriptImage.Moved("a", position: new Vector3(0, 0, -2)))
            // Back to the view's verdict: "a" is behind the phone, so limited; "b" is in view.
            .AtFrame(3, DeviceScriptImage.Moved("a", forcesState: true), DeviceScriptImage.Moved("b", forcesState: true))
            .AtFrame(4, DeviceScriptImage.Removed("a"))
            .Play(rig.Runtime);
        rig.Runtime.StepFrames(4);
        // Taken before script frame 4 removes "a", so that its object can still be examined
        // afterwards.
        var a = rig.Images.Trackables[0];
        rig.Runtime.StepFrames(2);

        // Frame 3 reports "a" although its state stays Tracking, because its position changed. "b"
        // is missing until frame 4, since a forced None keeps it unreported while in view.
        Assert.Equal([
            "1 images +[a:Limited] ~[] -[]",
            "2 images +[] ~[a:Tracking] -[]",
            "3 images +[] ~[a:Tracking] -[]",
            "4 images +[b:Tracking] ~[a:Limited] -[]",
            "5 images +[] ~[] -[a:None]",
        ], rig.Batches);
        Assert.Equal(new Vector3(0, 0, -2), a.Transform.Position);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.False(rig.World.ReportedImageStates.ContainsKey("a"));
    }

    [Fact]
    public void Nothing_is_reported_while_the_manager_is_disabled_or_without_an_ar_camera()
    {
        using var rig = new ArRig();
        rig.CameraManager.Enabled = false;
        rig.Camera.Enabled = false;
        rig.World.PlaceImage(new WorldImage("a", new ArPose(OnTheTable, Quaternion.Identity), Vector2.One));
        rig.Runtime.StepFrames(2);
        Assert.Empty(rig.Batches);

        // The reason for silence is swapped: the camera works again but the image manager is off.
        // With both on, the add comes in frame 5.
        rig.Images.Enabled = false;
        rig.CameraManager.Enabled = true;
        rig.Camera.Enabled = true;
        rig.Runtime.StepFrames(2);
        Assert.Empty(rig.Batches);

        rig.Images.Enabled = true;
        rig.Runtime.Step(1f / 30);
        Assert.Equal(["5 images +[a:Tracking] ~[] -[]"], rig.Batches);
    }
}
