/*
 * Checks calls scheduled by method name on a behaviour: when they run, how they repeat, and what
 * cancels them. Make builds a Caller whose methods write their name and the frame number to the
 * runtime's journal, so a test steps frames of 0.1 seconds and compares the entries. Journal.Take
 * is used where a test needs to look at one stretch of frames apart from the next.
 */
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public class DelayedCallTests
{
    private sealed class Caller : Behaviour
    {
        public Journal Journal = new();

        /// <summary>
        /// Private on purpose of the tests below: the call finds it by name, so the access level
        /// does not matter.
        /// </summary>
        private void Ping() => Journal.Add($"Ping {Runtime.Time.FrameCount}");

        private void Pong() => Journal.Add($"Pong {Runtime.Time.FrameCount}");

        /// <summary>
        /// Takes a parameter, which a call by name has no value for, so scheduling it is expected
        /// to fail.
        /// </summary>
        private void WithArgument(string text) => Journal.Add(text);
    }

    private static Caller Make(TestRuntime t, SceneObject? parent = null) =>
        new SceneObject("caller", parent?.Transform).AddComponent<Caller>(c => c.Journal = t.Journal);

    /// <summary>
    /// The frame is the delay divided by the scaled step: 0.5 at scale 0.5 advances 0.05 a frame
    /// and runs in frame 10. Zero delay still waits for frame 1, and scale 0 never gets there.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, new[] { 1 })]
    [InlineData(0.5f, 1f, new[] { 5 })]
    [InlineData(0.5f, 0.5f, new[] { 10 })]
    [InlineData(0.5f, 0f, new int[0])]
    public void A_call_runs_once_after_its_delay_of_scaled_time(float delay, float timeScale, int[] frames)
    {
        using var t = new TestRuntime();
        var caller = Make(t);
        t.Runtime.Time.TimeScale = timeScale;
        var call = caller.Invoke("Ping", delay);
        Assert.True(caller.IsInvoking("Ping"));
        t.Runtime.StepFrames(30, 0.1f);
        Assert.Equal(frames.Select(f => $"Ping {f}"), t.Journal.Entries);
        Assert.Equal(frames.Length, call.TimesRun);
        // Thirty frames are enough for any call that can run, so only the one under stopped time
        // is still pending.
        Assert.Equal(frames.Length == 0, caller.IsInvoking("Ping"));
    }

    [Fact]
    public void A_repeating_call_runs_at_its_rate_until_cancelled()
    {
        using var t = new TestRuntime();
        var caller = Make(t);
        var call = caller.InvokeRepeating("Ping", 0.5f, 1f);
        caller.Invoke("Pong", 1.5f);
        t.Runtime.StepFrames(25, 0.1f);
        // First due at 0.5 seconds and then 1 second apart, hence frames 5, 15 and 25. Pong falls
        // due in frame 15 too and runs after Ping.
        Assert.Equal(["Ping 5", "Ping 15", "Pong 15", "Ping 25"], t.Journal.Take());

        caller.CancelInvoke("Ping");
        t.Runtime.StepFrames(20, 0.1f);
        Assert.Empty(t.Journal.Take());
        Assert.True(call.IsCancelled);
        Assert.Equal(3, call.TimesRun);
    }

    [Fact]
    public void Cancelling_one_call_leaves_the_other_calls_of_its_method_pending()
    {
        using var t = new TestRuntime();
        var caller = Make(t);
        var early = caller.Invoke("Ping", 0.1f);
        var cancelled = caller.Invoke("Ping", 0.2f);
        var late = caller.Invoke("Ping", 0.5f);
        t.Runtime.Step(0.1f);
        // This call has already run in frame 1, so cancelling it must not undo HasRun; only the
        // second call is stopped while pending.
        early.Cancel();
        cancelled.Cancel();
        t.Runtime.StepFrames(5, 0.1f);
        Assert.Equal(["Ping 1", "Ping 5"], t.Journal.Entries);
        Assert.Equal([true, false, true], new[] { early.HasRun, cancelled.HasRun, late.HasRun });
        Assert.False(caller.IsInvoking("Ping"));
    }

    [Fact]
    public void Cancelling_every_call_of_a_behaviour_leaves_other_behaviours_alone()
    {
        using var t = new TestRuntime();
        var first = Make(t);
        var second = Make(t);
        first.Invoke("Ping", 0.2f);
        first.InvokeRepeating("Pong", 0.2f, 0.2f);
        second.Invoke("Pong", 0.2f);
        first.CancelInvoke();
        Assert.False(first.IsInvoking("Ping"));
        Assert.False(first.IsInvoking("Pong"));
        // Both behaviours use the name Pong, so the single entry, from frame 2, shows that
        // cancelling goes by behaviour and not by name alone.
        t.Runtime.StepFrames(5, 0.1f);
        Assert.Equal(["Pong 2"], t.Journal.Entries);
    }

    [Theory]
    [InlineData("destroy behaviour")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    public void No_call_runs_once_its_behaviour_is_gone_or_inactive(string action)
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        var caller = Make(t, parent);
        caller.Invoke("Ping", 0.3f);
        caller.InvokeRepeating("Pong", 0.1f, 0.1f);
        // One frame lets the repeating call run once, so the action below meets both a call still
        // waiting and a repeat already under way.
        t.Runtime.Step(0.1f);
        t.Journal.Take();

        switch (action)
        {
            case "destroy behaviour": t.Runtime.Destroy(caller); break;
            case "destroy object": caller.SceneObject.Destroy(); break;
            case "deactivate object": caller.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        // Ten frames reach well past both due times, so an empty journal means the calls were
        // dropped and not merely late.
        t.Runtime.StepFrames(10, 0.1f);
        Assert.Empty(t.Journal.Entries);
        Assert.False(caller.IsInvoking("Ping"));
        Assert.False(caller.IsInvoking("Pong"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("WithArgument")]
    public void A_method_that_cannot_be_called_by_name_is_an_error_and_never_runs(string method)
    {
        using var t = new TestRuntime();
        var caller = Make(t);
        var call = caller.Invoke(method, 0f);
        t.Runtime.StepFrames(3);
        // A name that cannot be called gives back a cancelled call instead of throwing, and the
        // logged error names the method.
        Assert.True(call.IsCancelled);
        Assert.False(call.HasRun);
        Assert.Contains(t.Runtime.Logs.Errors, e => e.Contains(method));
    }
}
