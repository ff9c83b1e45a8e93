/*
 * Steps frames with the debug overlay in the scene and reads back the label texts it drew through
 * DebugGui. The first label carries the AR session state and the second the reason for not
 * tracking, each as "AR " and the enum name.
 */
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Debugging;
using Plax.Engine.Simulation;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class DebugUITests : ModuleTest
{
    private IEnumerable<string> Labels => Runtime.Service<DebugGui>().Labels.Select(l => l.Text);

    [Fact]
    public void The_overlay_prints_the_session_state_and_the_not_tracking_reason_by_their_names()
    {
        new SceneObject("AR Session").AddComponent<ArSession>();
        SceneRigs.Debug(UiFactory.Canvas("Canvas").Transform);

        Runtime.Step(1f / 30f);
        Assert.Equal(["AR SessionTracking", "AR None"], Labels);

        // The scripted state replaces the tracking one, so both labels must follow the session
        // instead of keeping their first values.
        new DeviceScript().AtFrame(0, new DeviceScriptSession(ArSessionState.SessionInitializing, ArNotTrackingReason.InsufficientLight)).Play(Runtime);
        Runtime.StepFrames(2);
        Assert.Equal(["AR SessionInitializing", "AR InsufficientLight"], Labels);
    }

    /// <summary>
    /// With no ArSession to ask, both labels fall back to None and the overlay keeps drawing.
    /// </summary>
    [Fact]
    public void Without_a_session_the_overlay_prints_none()
    {
        SceneRigs.Debug(UiFactory.Canvas("Canvas").Transform);

        Runtime.Step(1f / 30f);

        Assert.Equal(["AR None", "AR None"], Labels);
    }

    /// <summary>
    /// CanvasManager.Instance must be the rig's own component, placed on the canvas passed in and
    /// not on a new object.
    /// </summary>
    [Fact]
    public void The_debug_rig_sets_the_canvas_handle_to_the_canvas_it_was_given()
    {
        var canvas = UiFactory.Canvas("Canvas");

        var rig = SceneRigs.Debug(canvas.Transform);
        Runtime.Step(1f / 30f);

        Assert.Same(rig.Canvas, CanvasManager.Instance);
        Assert.Same(canvas.SceneObject, CanvasManager.Instance!.SceneObject);
    }
}
