/*
 * Checks the order of systems within a frame phase. The platform's own systems have fixed places
 * however their services come to be created, while systems added with only a phase run in the
 * order they were added.
 */
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Engine.Tweens;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Core;

public class FrameSystemOrderTests
{
    // The services that add the platform's systems, in the order their systems run.
    private static readonly Action<Runtime>[] Makers =
    [
        r => r.Service<Physics3D>(),
        r => r.Service<Physics2D>(),
        r => r.Service<InputDevices>(),
        r => r.Service<UiPointers>(),
        r => r.Service<AnimatorSystem>(),
        r => r.Service<TweenRegistry>(),
        r => r.Service<VideoRecorders>(),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_platform_system_runs_in_its_place_whichever_service_is_made_first(bool reversed)
    {
        using var t = new TestRuntime();
        // Added before any service exists, yet expected last in its phase, where it appears as
        // null because it has no FrameSystem value.
        t.Runtime.AddFrameSystem(FramePhase.Animation, () => { });
        // Asking for a service creates it and adds its systems, so running the list in either
        // direction varies the order of creation.
        foreach (var make in reversed ? Makers.Reverse() : Makers) make(t.Runtime);

        Assert.Equal([FrameSystem.TriggerContacts3D, FrameSystem.TriggerContacts2D], t.Runtime.FrameSystemsOf(FramePhase.FixedStep));
        Assert.Equal([FrameSystem.InputDevices, FrameSystem.UiPointers], t.Runtime.FrameSystemsOf(FramePhase.Input));
        Assert.Equal([FrameSystem.Animators, FrameSystem.Tweens, null], t.Runtime.FrameSystemsOf(FramePhase.Animation));
        Assert.Equal([FrameSystem.CameraInputs], t.Runtime.FrameSystemsOf(FramePhase.Render));
    }

    [Fact]
    public void Systems_added_with_a_phase_alone_run_in_the_order_added_and_one_added_while_its_phase_runs_waits_a_frame()
    {
        using var t = new TestRuntime();
        var ran = new List<string>();
        t.Runtime.AddFrameSystem(FramePhase.Animation, () =>
        {
            ran.Add("first");
            // True only in the first call, when the list holds just "first"; by the second frame
            // it holds three entries, so nothing more is added.
            if (ran.Count == 1) t.Runtime.AddFrameSystem(FramePhase.Animation, () => ran.Add("added"));
        });
        t.Runtime.AddFrameSystem(FramePhase.Animation, () => ran.Add("second"));

        t.Runtime.StepFrames(2);

        // "added" misses the frame it was added in, though its place after "second" had not been
        // passed yet.
        Assert.Equal(["first", "second", "first", "second", "added"], ran);
    }
}
