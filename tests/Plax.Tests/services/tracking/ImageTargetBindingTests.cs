/*
 * Runs the marker through additions, updates and removals of two images and checks which content
 * is shown after one has been bound. Every step goes through Play, and the rig's journal records
 * each lost or working notice together with whether the content object was active at that moment.
 * The journal is cleared between steps, so each expected list describes one action only.
 */
using System.Numerics;
using Plax.Engine.Simulation;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

/// <summary>Which content the marker shows once one is bound, whichever of the two was recognised first.</summary>
public class ImageTargetBindingTests : ModuleTest
{
    /// <summary>
    /// A fresh script starts at frame 0 each time, and the second frame gives the action time to
    /// reach the marker.
    /// </summary>
    private void Play(DeviceScriptAction action)
    {
        new DeviceScript().AtFrame(0, action).Play(Runtime);
        Runtime.StepFrames(2);
    }

    /// <summary>
    /// The index is the bound content's slot in imageTrackables, 0 for A and 1 for B.
    /// </summary>
    [Theory]
    [InlineData("A", "B", 0)]
    [InlineData("B", "A", 1)]
    public void Once_bound_the_other_image_added_or_tracked_shows_neither_content_and_the_bound_image_shows_only_its_own(
        string bound, string other, int index)
    {
        var rig = new ArSceneRig(Runtime);
        Runtime.StepFrames(1);
        Play(DeviceScriptImage.Placed(bound, ArSceneRig.InView));
        Assert.Equal(index, rig.Marker!.ActiveTrackable);

        rig.Journal.Clear();
        Play(DeviceScriptImage.Placed(other, ArSceneRig.InView + new Vector3(0.2f, 0, 0)));
        Assert.Equal(new[] { "A lost (off)", "B lost (off)" }, rig.Journal);

        rig.Journal.Clear();
        Play(DeviceScriptImage.Moved(other, position: ArSceneRig.InView + new Vector3(0.2f, 0.1f, 0)));
        Assert.Equal(new[] { "A lost (off)", "B lost (off)" }, rig.Journal);
        Assert.Equal(index, rig.Marker.ActiveTrackable);

        rig.Journal.Clear();
        Play(DeviceScriptImage.Moved(bound, position: ArSceneRig.InView + new Vector3(0, 0.1f, 0)));
        var shown = $"{bound} working (on)";
        var hidden = $"{other} lost (off)";
        // Entries follow slot order and not the order of recognition, so A is listed first even
        // when B is bound.
        Assert.Equal(index == 0 ? new[] { shown, hidden } : new[] { hidden, shown }, rig.Journal);
        Assert.True(rig.Marker.imageTrackables[index]!.SceneObject.ActiveSelf);
        Assert.False(rig.Marker.imageTrackables[1 - index]!.SceneObject.ActiveSelf);

        rig.Journal.Clear();
        // Called directly, these notify only the bound content and leave its object on.
        rig.Marker.TrackingLost();
        rig.Marker.TrackingWorking();
        Assert.Equal(new[] { $"{bound} lost (on)", $"{bound} working (on)" }, rig.Journal);

        rig.Journal.Clear();
        Play(DeviceScriptImage.Removed(other));
        Assert.Empty(rig.Journal);
        Play(DeviceScriptImage.Removed(bound));
        // The entry says on because the notice comes before the object is switched off, as the
        // next assertion confirms.
        Assert.Equal(new[] { $"{bound} lost (on)" }, rig.Journal);
        Assert.False(rig.Marker.imageTrackables[index]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_disabled_marker_leaves_its_contents_as_they_are_while_images_come_and_go()
    {
        var rig = new ArSceneRig(Runtime);
        Runtime.StepFrames(1);
        Play(DeviceScriptImage.Placed("B", ArSceneRig.InView));
        rig.Journal.Clear();

        rig.Marker!.Enabled = false;
        Play(DeviceScriptImage.Placed("A", ArSceneRig.InView + new Vector3(0.2f, 0, 0)));
        Play(DeviceScriptImage.Moved("B", position: ArSceneRig.InView + new Vector3(0, 0.1f, 0)));
        Play(DeviceScriptImage.Removed("B"));
        Assert.Empty(rig.Journal);
        Assert.True(rig.B!.SceneObject.ActiveSelf);

        rig.Marker.Enabled = true;
        Play(DeviceScriptImage.Removed("A"));
        Play(DeviceScriptImage.Placed("B", ArSceneRig.InView));
        // Removing A adds no entry, and B is shown again because disabling the marker did not undo
        // the binding.
        Assert.Equal(new[] { "A lost (off)", "B working (on)" }, rig.Journal);
    }
}
