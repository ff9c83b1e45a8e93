/*
 * Checks that a routine's finally blocks run once, however the routine ends. Outer waits on the
 * nested Download, and both write to a log, so the log shows which blocks ran and in what order.
 * The tests end routines by stopping, disabling, deactivating or destroying, by letting them
 * finish, by a routine stopping itself, and with a finally block that throws.
 */
using System.Collections;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class RoutineFinallyTests
{
    private sealed class Host : Behaviour
    {
        public Routine? Self;
    }

    private static IEnumerator Download(List<string> log)
    {
        try
        {
            log.Add("download started");
            yield return new WaitSeconds(10f);
            log.Add("download finished");
        }
        finally
        {
            log.Add("download disposed");
        }
    }

    private static IEnumerator Outer(List<string> log)
    {
        try
        {
            // While Download waits, both routines are suspended inside their try blocks. Ending
            // the outer one must unwind the inner first, then this one.
            yield return Download(log);
            log.Add("outer went on");
        }
        finally
        {
            log.Add("outer finally");
        }
    }

    public static TheoryData<string> Endings => new() { "stop", "stop all", "disable", "deactivate", "destroy", "deactivate parent" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ended_mid_wait_runs_the_finally_blocks_of_its_nested_routine_and_its_own(string ending)
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        // Placed under a parent so that the "deactivate parent" case can end the routine from
        // higher up.
        var host = new SceneObject("host", parent.Transform).AddComponent<Host>();
        var log = new List<string>();
        var routine = host.StartRoutine(Outer(log));
        // One short frame leaves Download well inside its ten-second wait when the ending is
        // applied.
        t.Runtime.Step(0.1f);

        switch (ending)
        {
            case "stop": host.StopRoutine(routine); break;
            case "stop all": host.StopAllRoutines(); break;
            case "disable": host.Enabled = false; break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "destroy": host.SceneObject.Destroy(); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        // Enough frames for the ten-second wait to run out, as the run-to-the-end test shows, so a
        // routine that was still alive would log "download finished" here.
        t.Runtime.StepFrames(400);

        Assert.Equal(["download started", "download disposed", "outer finally"], log);
        Assert.True(routine.IsDone);
        // Every ending listed counts as a stop, as opposed to running to the end.
        Assert.True(routine.WasStopped);
    }

    [Fact]
    public void A_routine_that_runs_to_its_end_runs_its_finally_once()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("host").AddComponent<Host>();
        var log = new List<string>();
        var routine = host.StartRoutine(Outer(log));
        t.Runtime.StepFrames(400);
        // Stopping and disabling after the end must do nothing; a second run of a finally block
        // would add a line.
        host.StopRoutine(routine);
        host.Enabled = false;

        Assert.Equal(["download started", "download finished", "download disposed", "outer went on", "outer finally"], log);
    }

    private static IEnumerator StopsItself(Host host, List<string> log)
    {
        try
        {
            // StartRoutine runs the body up to this point before it returns, so without this wait
            // host.Self would still be null in the next line.
            yield return null;
            // A running iterator cannot be disposed from within, so the stop takes hold when the
            // step reaches its next yield: "went on" is logged, then "finally", and "resumed"
            // never is.
            host.StopRoutine(host.Self);
            log.Add("went on after stopping itself");
            yield return null;
            log.Add("resumed after stopping itself");
        }
        finally
        {
            log.Add("finally");
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_finishes_its_step_and_then_runs_its_finally()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("host").AddComponent<Host>();
        var log = new List<string>();
        host.Self = host.StartRoutine(StopsItself(host, log));
        t.Runtime.StepFrames(5);

        Assert.Equal(["went on after stopping itself", "finally"], log);
    }

    private static IEnumerator ThrowsOnStop()
    {
        try
        {
            yield return new WaitSeconds(5f);
        }
        finally
        {
            throw new InvalidOperationException("cleanup failed");
        }
    }

    [Fact]
    public void A_finally_block_that_throws_on_stop_is_logged_and_the_other_routines_still_end()
    {
        using var t = new TestRuntime();
        var host = new SceneObject("host").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(ThrowsOnStop());
        // Started after the routine that throws, so it would be left running if the exception
        // broke off the stopping of the rest.
        var second = host.StartRoutine(Download(log));

        host.Enabled = false;

        Assert.Contains(t.Runtime.Logs.Errors, e => e.Contains("cleanup failed"));
        Assert.True(second.IsDone);
        Assert.Equal(["download started", "download disposed"], log);
    }
}
