/*
 * Covers the life of an image marker: binding to the first matching image, reacting to other
 * images, and standing upright on the floor. The binding tests play scripted image actions and
 * compare the journal of content notices, while the pose test sets the marker's angles directly
 * and steps frames. A binding, once made, outlasts the removal of its image, whereas an image
 * without matching content leaves the marker unbound.
 */
using System.Numerics;
using Plax.Engine.Simulation;
using Plax.Services.Tracking;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

public class ImageTargetTests : ModuleTest
{
    /// <summary>
    /// All the actions are placed in the same frame of one script.
    /// </summary>
    private void Play(params DeviceScriptAction[] actions)
    {
        new DeviceScript().AtFrame(0, actions).Play(Runtime);
        Runtime.StepFrames(2);
    }

    [Fact]
    public void The_first_matching_image_binds_its_content_for_good_and_other_images_switch_every_content_off()
    {
        var rig = new ArSceneRig(Runtime);
        Runtime.StepFrames(1);

        Play(DeviceScriptImage.Placed("B", ArSceneRig.InView));
        Assert.Equal(new[] { "A lost (off)", "B working (on)" }, rig.Journal);
        // The value is a slot index: 0 is A and 1 is B.
        Assert.Equal(1, rig.Marker!.ActiveTrackable);
        Assert.Equal("B", ImageTarget.ActiveMarker);
        Assert.Single(Logs.Messages, m => m == "Added trackable");

        rig.Journal.Clear();
        Play(DeviceScriptImage.Placed("A", ArSceneRig.InView + new Vector3(0.2f, 0, 0)));
        // B's image is still present, but the newly added A switches both contents off because B
        // is the bound one.
        Assert.Equal(new[] { "A lost (off)", "B lost (off)" }, rig.Journal);
        Assert.Equal(1, rig.Marker.ActiveTrackable);
        Assert.False(rig.A!.SceneObject.ActiveSelf || rig.B!.SceneObject.ActiveSelf);

        // A tracked update for the bound image shows it again.
        rig.Journal.Clear();
        Play(DeviceScriptImage.Moved("B", position: ArSceneRig.InView + new Vector3(0, 0.1f, 0)));
        Assert.Equal(new[] { "A lost (off)", "B working (on)" }, rig.Journal);

        // Removing an image that is not the bound content's changes nothing; removing the bound one loses it.
        rig.Journal.Clear();
        Play(DeviceScriptImage.Removed("A"));
        Assert.Empty(rig.Journal);
        Assert.True(rig.B!.SceneObject.ActiveSelf);
        Assert.Equal("", ImageTarget.ActiveMarker);

        Play(DeviceScriptImage.Removed("B"));
        Assert.Equal(new[] { "B lost (on)" }, rig.Journal);
        Assert.False(rig.B.SceneObject.ActiveSelf);
        // A was removed earlier without this message, so it is logged only for the bound image.
        Assert.Single(Logs.Messages, m => m == "Removed trackable");
        Assert.Equal(1, rig.Marker.ActiveTrackable);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void An_image_matching_no_content_binds_nothing_and_its_removal_before_any_binding_changes_nothing()
    {
        var rig = new ArSceneRig(Runtime);
        Runtime.StepFrames(1);

        Play(DeviceScriptImage.Placed("poster", ArSceneRig.InView));
        Assert.Equal(new[] { "A lost (off)", "B lost (off)" }, rig.Journal);

        rig.Journal.Clear();
        Play(DeviceScriptImage.Removed("poster"));
        // With nothing bound there is no content to notify, so neither call adds a journal entry.
        rig.Marker!.TrackingLost();
        rig.Marker.TrackingWorking();

        Assert.Empty(rig.Journal);
        // -1 means no content is bound.
        Assert.Equal(-1, rig.Marker.ActiveTrackable);
        Assert.DoesNotContain("Removed trackable", Logs.Messages);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Creation_keeps_only_the_yaw_and_each_frame_stands_the_marker_upright_on_the_reference_floor()
    {
        var rig = new ArSceneRig(Runtime, markerEuler: new Vector3(30, 45, 10));
        // No frame has been stepped, so creation alone has reduced (30, 45, 10) to its yaw.
        Assert.Equal(new Vector3(0, 45, 0), Round(rig.Marker!.Transform.LocalEulerAngles));

        // No floor yet: the marker is left alone.
        rig.Marker.Transform.LocalEulerAngles = new Vector3(20, 60, 0);
        Runtime.StepFrames(1);
        Assert.Equal(new Vector3(20, 60, 0), Round(rig.Marker.Transform.LocalEulerAngles));

        rig.World.AddPlane(ArSceneRig.Plane("floor"));
        Runtime.StepFrames(2);
        // The yaw is the 60 set just before, not the 45 from creation, so righting works from the
        // current angles.
        Assert.Equal(new Vector3(0, 60, 0), Round(rig.Marker.Transform.LocalEulerAngles));
        Assert.True(Vector3.Distance(Vector3.UnitY, rig.Marker.Transform.Up) < 1e-4f);
    }

    /// <summary>
    /// Rounding comes before the remainder, so 359.999 becomes 360 and then 0, equal to an angle of
    /// zero. The remainder keeps its sign, so -10 stays -10 and does not turn into 350.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2) % 360, MathF.Round(v.Y, 2) % 360, MathF.Round(v.Z, 2) % 360);
}
