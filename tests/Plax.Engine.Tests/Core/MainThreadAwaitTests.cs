/*
 * Checks that a task awaited through OnMainThread continues on the main thread inside a frame,
 * whichever SynchronizationContext was current at the await. Resume notes the thread and frame
 * state after the await, the test completes the task on a worker thread, and a later Step lets the
 * continuation run.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class MainThreadAwaitTests
{
    /// <summary>A context that would run continuations elsewhere; it only counts what it was handed.</summary>
    private sealed class ElsewhereContext : SynchronizationContext
    {
        public int Posts;

        public override void Post(SendOrPostCallback d, object? state)
        {
            Posts++;
            ThreadPool.QueueUserWorkItem(_ => d(state));
        }
    }

    private static async Task<string> Resume(Task<string> work, Runtime runtime, List<string> seen)
    {
        // A failed task must come back the same way as a finished one, so both paths write the
        // same kind of line.
        try
        {
            var text = await work.OnMainThread(runtime);
            seen.Add($"{text} on {Environment.CurrentManagedThreadId} in frame {runtime.InFrame}");
            return text;
        }
        catch (IOException e)
        {
            seen.Add($"{e.Message} on {Environment.CurrentManagedThreadId} in frame {runtime.InFrame}");
            return "";
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Awaited_outside_work_carries_on_on_the_main_thread_in_a_frame_whatever_context_awaited_it(bool fails)
    {
        using var t = new TestRuntime();
        var context = new ElsewhereContext();
        var previous = SynchronizationContext.Current;
        var seen = new List<string>();
        var work = new TaskCompletionSource<string>();
        // Needed just while Resume runs up to its await, the moment a context could be captured.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            _ = Resume(work.Task, t.Runtime, seen);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        var worker = new Thread(() =>
        {
            if (fails) work.SetException(new IOException("failed"));
            else work.SetResult("done");
        });
        worker.Start();
        worker.Join();
        // Completing the task resumes nothing by itself; the continuation waits for the Step
        // below.
        Assert.Empty(seen);
        t.Runtime.Step(0.1f);

        Assert.Equal(new[] { $"{(fails ? "failed" : "done")} on {Environment.CurrentManagedThreadId} in frame True" }, seen);
        Assert.Equal(0, context.Posts);
    }
}
