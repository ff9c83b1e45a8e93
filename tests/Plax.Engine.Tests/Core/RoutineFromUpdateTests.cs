/*
 * Checks that a routine started in an update hook and yielding null waits for the next frame
 * instead of resuming later in the same one. Starter logs the frame number from its routine and
 * from OnLateUpdate, which marks where each frame ends.
 */
using System.Collections;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class RoutineFromUpdateTests
{
    /// <summary>Starts one routine from its update hook in the frame asked, writing where it runs.</summary>
    private sealed class Starter : Behaviour
    {
        public int StartInFrame;
        public readonly List<string> Log = new();

        protected internal override void OnUpdate()
        {
            // Frames count from 1, and the equality starts a single routine.
            if (Runtime.Time.FrameCount == StartInFrame) StartRoutine(Body());
        }

        protected internal override void OnLateUpdate() => Log.Add($"late update {Runtime.Time.FrameCount}");

        private IEnumerator Body()
        {
            Log.Add($"started {Runtime.Time.FrameCount}");
            yield return null;
            Log.Add($"resumed {Runtime.Time.FrameCount}");
            yield return null;
            Log.Add($"resumed {Runtime.Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_started_in_an_update_hook_that_yields_null_resumes_in_the_next_frame()
    {
        using var t = new TestRuntime();
        var starter = new SceneObject("starter").AddComponent<Starter>(s => s.StartInFrame = 2);

        t.Runtime.StepFrames(4);

        // "started 2" is followed directly by "late update 2". Resuming too early would put
        // "resumed 2" between them.
        Assert.Equal(
            ["late update 1", "started 2", "late update 2", "resumed 3", "late update 3", "resumed 4", "late update 4"],
            starter.Log);
    }
}
