/*
 * Runs a behaviour that draws its own text through one debug label, and checks which labels the
 * runtime holds after a step.
 */
using Plax.Engine.Core;
using Plax.Engine.Debugging;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Debugging;

public class DebugGuiTests
{
    private sealed class Overlay : Behaviour
    {
        public string Text = "";

        protected internal override void OnUpdate() => Text = "frame " + Runtime.Time.FrameCount;

        protected internal override void OnDebugGui() => Runtime.Service<DebugGui>().Label(new Rect(10, 20, 300, 40), Text);
    }

    [Fact]
    public void Each_frame_records_what_the_enabled_behaviours_drew_after_their_updates()
    {
        using var t = new TestRuntime();
        var overlay = new SceneObject("Overlay").AddComponent<Overlay>();
        var gui = t.Runtime.Service<DebugGui>();

        t.Runtime.StepFrames(2);
        // One label after two frames shows that frame 1's was dropped, and its text that OnUpdate
        // ran before OnDebugGui.
        Assert.Equal([new DebugLabel(new Rect(10, 20, 300, 40), "frame 2")], gui.Labels);

        overlay.Enabled = false;
        t.Runtime.Step(1f / 30f);
        Assert.Empty(gui.Labels);
    }
}
