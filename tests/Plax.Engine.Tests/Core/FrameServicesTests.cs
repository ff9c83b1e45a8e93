/*
 * Covers what the runtime offers around its frames: the clock, the log, work posted to the main
 * thread and quitting. Clock and Recorder capture what hooks see during a step, and the tests
 * compare that with values read from outside. The log and posting tests use other threads, while
 * frames are stepped by the test itself.
 */
using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public class FrameServicesTests
{
    private sealed class Clock : Behaviour
    {
        public List<(float Scaled, float Unscaled, int Frame)> Seen = new();

        protected internal override void OnUpdate() =>
            Seen.Add((Runtime.Time.DeltaTime, Runtime.Time.UnscaledDeltaTime, Runtime.Time.FrameCount));
    }

    [Fact]
    public void The_clock_gives_every_hook_the_frames_scaled_and_unscaled_time()
    {
        using var t = new TestRuntime();
        var clock = new SceneObject("clock").AddComponent<Clock>();
        var time = t.Runtime.Time;
        t.Runtime.Step(0.1f);
        time.TimeScale = 0.5f;
        t.Runtime.Step(0.2f);
        time.TimeScale = 0f;
        t.Runtime.Step(0.3f);

        // Scaled time is the step times the scale: 0.2 at 0.5 gives 0.1, and 0.3 at 0 gives 0. The
        // totals below are therefore 0.2 scaled and 0.6 real.
        Assert.Equal([(0.1f, 0.1f, 1), (0.1f, 0.2f, 2), (0f, 0.3f, 3)], clock.Seen);
        Assert.Equal(3, time.FrameCount);
        Assert.Equal(0.2f, time.TimeSinceStart, 1e-5);
        Assert.Equal(0.6f, time.RealTimeSinceStart, 1e-5);
    }

    [Fact]
    public async Task The_log_keeps_every_line_written_from_many_threads()
    {
        using var t = new TestRuntime();
        const int threads = 8, lines = 500;
        var tasks = Enumerable.Range(0, threads).Select(n => Task.Run(() =>
        {
            // Thread number and index make each text unique, so a lost or doubled line shows in
            // the counts: 8 times 500 gives 4000 lines, half of them warnings.
            for (var i = 0; i < lines; i++)
            {
                if (i % 2 == 0) Log.Message($"{n}:{i}");
                else Log.Warning($"{n}:{i}");
            }
        })).ToArray();
        await Task.WhenAll(tasks);

        var entries = t.Runtime.Logs.Entries;
        Assert.Equal(threads * lines, entries.Count);
        Assert.Equal(threads * lines, entries.Select(e => e.Text).Distinct().Count());
        Assert.Equal(threads * lines / 2, t.Runtime.Logs.Warnings.Count);
        Log.Error("last");
        Assert.Equal("last", t.Runtime.Logs.Errors.Single());
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_at_the_end_of_the_next_frame()
    {
        using var t = new TestRuntime();
        // A fixed step longer than the frames here keeps FixedUpdate out of the journal.
        t.Runtime.Time.FixedDeltaTime = 1f;
        var host = t.Object("host", recordFrames: true).GetComponent<Recorder>()!;
        // Uses up the first frame, so Start does not appear in the list compared at the end.
        t.Runtime.Step(0.1f);
        t.Journal.Take();
        IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            t.Journal.Add("end of frame");
        }
        host.StartRoutine(EndOfFrame());
        // Captured by the posted work but set only after the await, because the test may resume on
        // another thread; the main thread is the one that calls Step. Work run too early would
        // compare with -1 and report False.
        var mainThread = -1;
        await Task.Run(() => t.Runtime.Post(() =>
            t.Journal.Add($"posted on main {Environment.CurrentManagedThreadId == mainThread} in frame {t.Runtime.InFrame}")));
        Assert.Empty(t.Journal.Entries);

        mainThread = Environment.CurrentManagedThreadId;
        t.Runtime.Step(0.1f);
        // Posted work comes after routines waiting for the end of the frame, yet still counts as
        // inside it.
        Assert.Equal(["host.Update", "host.LateUpdate", "end of frame", "posted on main True in frame True"], t.Journal.Take());
    }

    [Fact]
    public void Work_that_posts_itself_again_runs_once_a_frame()
    {
        using var t = new TestRuntime();
        var runs = 0;
        void Again()
        {
            // Bounded, so that a frame that drains work posted during the drain fails rather than hangs.
            if (++runs < 100) t.Runtime.Post(Again);
        }
        t.Runtime.Post(Again);
        t.Runtime.StepFrames(3);
        // Work posted while the queue is being run waits for the next frame, so three frames give
        // three runs.
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Quitting_stops_the_frames_and_tells_the_listeners_once()
    {
        using var t = new TestRuntime(debugBuild: true);
        var quits = 0;
        t.Runtime.App.Quitting += () => quits++;
        Assert.True(t.Runtime.App.IsDebugBuild);
        Assert.False(t.Runtime.App.IsEditor);
        Assert.True(t.Runtime.Step(0.1f));

        t.Runtime.Host.Quit();
        // A second quit must add neither another event nor another log message.
        t.Runtime.Host.Quit();
        // After quitting, Step reports false and does not advance the clock, so the frame count
        // stays at 1.
        Assert.False(t.Runtime.Step(0.1f));
        Assert.Equal(1, t.Runtime.Time.FrameCount);
        Assert.Equal(1, quits);
        Assert.True(t.Runtime.Host.ReturnedToHost);
        Assert.Equal(["Module returned to the host app"], t.Runtime.Logs.Messages);
    }
}
