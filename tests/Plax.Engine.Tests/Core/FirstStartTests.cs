/*
 * Checks that Create and Enable run as soon as a behaviour is added while Start waits for its
 * first enabled frame, and runs only once. The same sequence is played for three ways of switching
 * off: the behaviour, its object or its parent.
 */
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public class FirstStartTests
{
    [Theory]
    [InlineData("the behaviour disabled")]
    [InlineData("its object deactivated")]
    [InlineData("its parent deactivated")]
    public void A_behaviour_switched_off_before_its_first_frame_gets_no_start_hook_until_it_is_enabled(string how)
    {
        using var t = new TestRuntime();
        // Matches the frame length used below, so each full frame holds one fixed step and the
        // expected hook lists are exact.
        t.Runtime.Time.FixedDeltaTime = 0.1f;
        var parent = new SceneObject("parent");
        var obj = t.Object("late", parent, recordFrames: true);
        var recorder = obj.GetComponent<Recorder>()!;
        Assert.Equal(["late.Create", "late.Enable"], t.Journal.Take());

        // Turns the chosen switch into one on/off action, so the steps below are the same for all
        // three cases.
        Action<bool> turn = how switch
        {
            "the behaviour disabled" => on => recorder.Enabled = on,
            "its object deactivated" => obj.SetActive,
            _ => parent.SetActive,
        };
        turn(false);
        t.Runtime.StepFrames(3, 0.1f);
        Assert.Equal(["late.Disable"], t.Journal.Take());

        turn(true);
        Assert.Equal(["late.Enable"], t.Journal.Take());
        t.Runtime.Step(0.1f);
        // Start comes ahead of the first FixedUpdate, not just ahead of Update.
        Assert.Equal(["late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate"], t.Journal.Take());
        t.Runtime.Step(0.1f);
        Assert.Equal(["late.FixedUpdate", "late.Update", "late.LateUpdate"], t.Journal.Take());
    }
}
