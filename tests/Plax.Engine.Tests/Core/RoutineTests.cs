/*
 * Checks when routines resume, how they nest and what ends them. A test starts a routine on a
 * Recorder or other behaviour, steps the runtime by a known number of frames and reads the
 * journal, where entries often carry the frame number. Waits is the shared one-wait routine, while
 * more involved ones are local functions. StartRoutine runs a routine to its first wait before
 * returning, so entries can appear before any frame has run.
 */
using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    private Journal Journal => _t.Journal;

    private Runtime Runtime => _t.Runtime;

    private Recorder Host(string name = "host") => _t.Object(name).GetComponent<Recorder>()!;

    /// <summary>
    /// Logs on both sides of a single wait, so the number after "after" is the frame in which that
    /// wait ended. A null wait means the next frame.
    /// </summary>
    private IEnumerator Waits(object? wait)
    {
        Journal.Add("before");
        yield return wait;
        Journal.Add($"after {Runtime.Time.FrameCount}");
    }

    /// <summary>
    /// Frames last 0.1 seconds. At a time scale of 0.5 a frame adds 0.05 scaled seconds, so a
    /// one-second scaled wait takes 20 frames; a real-time wait takes 10 even at scale 0.
    /// </summary>
    [Theory]
    [InlineData("frame", 1f, 1)]
    [InlineData("scaled", 1f, 10)]
    [InlineData("scaled", 0.5f, 20)]
    [InlineData("real", 0.5f, 10)]
    [InlineData("real", 0f, 10)]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_when_the_wait_is_over(string wait, float timeScale, int frame)
    {
        var host = Host();
        Runtime.Time.TimeScale = timeScale;
        host.StartRoutine(Waits(wait switch
        {
            "frame" => null,
            "scaled" => new WaitSeconds(1f),
            _ => new WaitRealSeconds(1f),
        }));
        Assert.Equal(["host.Create", "host.Enable", "before"], Journal.Take());

        // Stops one frame short of the expected one, to show that the wait does not end early. For
        // the "frame" case that is no frame at all.
        Runtime.StepFrames(frame - 1, 0.1f);
        Assert.DoesNotContain(Journal.Take(), e => e.StartsWith("after"));
        // Runs well past the end, so a routine that resumed twice would show a second entry.
        Runtime.StepFrames(30, 0.1f);
        Assert.Equal([$"after {frame}"], Journal.Take().Where(e => e.StartsWith("after")));
    }

    [Fact]
    public void Scaled_waits_never_end_while_time_stands_still()
    {
        var host = Host();
        Runtime.Time.TimeScale = 0f;
        var routine = host.StartRoutine(Waits(new WaitSeconds(0.5f)));
        Runtime.StepFrames(50, 0.1f);
        Assert.False(routine.IsDone);
        // The 50 frames at scale 0 count for nothing towards the wait; the five after it add up to
        // 0.5 seconds, hence frame 55.
        Runtime.Time.TimeScale = 1f;
        Runtime.StepFrames(5, 0.1f);
        Assert.Contains("after 55", Journal.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_condition_wait_resumes_on_the_first_frame_it_is_met(bool until)
    {
        var host = Host();
        var flag = false;
        // The two waits take opposite conditions, so both end when flag turns true.
        host.StartRoutine(Waits(until ? new WaitUntil(() => flag) : new WaitWhile(() => !flag)));
        Runtime.StepFrames(3);
        // Set between frames 3 and 4, so frame 4 is the first that can see it.
        flag = true;
        Runtime.StepFrames(3);
        Assert.Contains("after 4", Journal.Entries);
    }

    [Fact]
    public void An_operation_wait_resumes_in_the_frame_the_operation_completes()
    {
        Runtime.Scenes.Register("Next", _ => { });
        var host = Host();
        // The load is not additive, so without this the host would go with its scene and the
        // routine would end before the load did.
        Runtime.KeepAcrossLoads(host.SceneObject);
        var load = Runtime.Scenes.LoadAsync("Next")!;
        host.StartRoutine(Waits(load));
        // One frame short of completion. The next step finishes the load and resumes the routine
        // in that same frame, not one later.
        Runtime.StepFrames(Scenes.LoadFrames - 1);
        Assert.False(load.IsDone);
        Runtime.Step(0.1f);
        Assert.True(load.IsDone);
        Assert.Contains($"after {Scenes.LoadFrames}", Journal.Entries);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_every_late_hook_once_a_frame()
    {
        var early = _t.Object("early", recordFrames: true);
        var host = early.GetComponent<Recorder>()!;
        _t.Object("late", recordFrames: true);
        // A one-second fixed step keeps FixedUpdate out of these three 0.1 second frames.
        Runtime.Time.FixedDeltaTime = 1f;
        Runtime.Step(0.1f);
        Journal.Take();

        IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                Journal.Add("end of frame");
                // This wait begins at the end of a frame and must last until the end of the
                // following one, so "end of frame again" appears a frame later.
                yield return WaitEndOfFrame.Instance;
                Journal.Add("end of frame again");
            }
        }
        host.StartRoutine(EveryEndOfFrame());
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(["early.Update", "late.Update", "early.LateUpdate", "late.LateUpdate", "end of frame",
            "early.Update", "late.Update", "early.LateUpdate", "late.LateUpdate", "end of frame again"], Journal.Take());
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_the_parent_goes_on_when_it_ends()
    {
        var host = Host();
        IEnumerator Inner(int frames)
        {
            Journal.Add($"inner {frames}");
            for (var i = 0; i < frames; i++) yield return null;
        }
        IEnumerator Outer()
        {
            // Inner(2) starts before any frame and yields twice. In frame 2 it ends, and the
            // parent goes on within that frame.
            yield return Inner(2);
            Journal.Add($"outer {Runtime.Time.FrameCount}");
            // Ends without waiting, so "outer 2" is logged a second time in the same frame.
            yield return Inner(0);
            Journal.Add($"outer {Runtime.Time.FrameCount}");
            yield return null;
            Journal.Add($"outer {Runtime.Time.FrameCount}");
            // Waiting on a routine started separately works like yielding the iterator: it starts
            // in frame 3, ends in frame 4, and the parent goes on in frame 4.
            yield return host.StartRoutine(Inner(1));
            Journal.Add($"outer {Runtime.Time.FrameCount}");
        }
        Journal.Take();
        var routine = host.StartRoutine(Outer());
        for (var i = 0; i < 5; i++)
        {
            Runtime.Step(0.1f);
            Journal.Add($"frame {Runtime.Time.FrameCount}");
        }
        Assert.Equal(["inner 2", "host.Start", "frame 1", "outer 2", "inner 0", "outer 2", "frame 2",
            "outer 3", "inner 1", "frame 3", "outer 4", "frame 4", "frame 5"], Journal.Take());
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void Stopping_a_routine_ends_it_and_the_routine_it_waits_on_without_resuming_either()
    {
        var host = Host();
        IEnumerator Loop(string name)
        {
            while (true)
            {
                Journal.Add(name);
                yield return null;
            }
        }
        IEnumerator Outer()
        {
            yield return Loop("inner");
            Journal.Add("outer resumed");
        }
        var outer = host.StartRoutine(Outer());
        var other = host.StartRoutine(Loop("other"));
        Runtime.Step(0.1f);
        Journal.Take();

        // Only the outer routine is named, yet the inner loop must fall silent as well. The two
        // "other" entries come from the two frames that follow.
        host.StopRoutine(outer);
        Runtime.StepFrames(2);
        Assert.True(outer.IsDone);
        Assert.True(outer.WasStopped);
        Assert.Equal(["other", "other"], Journal.Take());

        host.StopAllRoutines();
        Runtime.StepFrames(2);
        Assert.True(other.IsDone);
        Assert.Empty(Journal.Take());
    }

    [Theory]
    [InlineData("disable", false)]
    [InlineData("destroy behaviour", false)]
    [InlineData("destroy object", false)]
    [InlineData("deactivate object", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("deactivate object", true)]
    public void A_routine_ends_for_good_when_its_behaviour_goes_away(string action, bool startedWhileDisabled)
    {
        var parent = new SceneObject("parent");
        var host = _t.Object("host", parent).GetComponent<Recorder>()!;
        IEnumerator Loop()
        {
            while (true)
            {
                Journal.Add("loop");
                yield return null;
            }
        }
        IEnumerator Outer()
        {
            yield return Loop();
            Journal.Add("outer resumed");
        }
        // A disabled behaviour can still start a routine. Deactivating its object must end that
        // routine too, although the behaviour was not enabled to begin with.
        if (startedWhileDisabled) host.Enabled = false;
        var routine = host.StartRoutine(Outer());
        Runtime.Step(0.1f);
        Journal.Take();

        switch (action)
        {
            case "disable": host.Enabled = false; break;
            case "destroy behaviour": Runtime.Destroy(host); break;
            case "destroy object": host.SceneObject.Destroy(); break;
            case "deactivate object": host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        Runtime.Step(0.1f);
        Assert.True(routine.IsDone);

        // Bringing the behaviour and its objects back must not revive the routine. A destroyed
        // host is left out because it cannot come back.
        if (!host.IsDestroyed)
        {
            host.Enabled = true;
            host.SceneObject.SetActive(true);
            parent.SetActive(true);
        }
        Runtime.StepFrames(3);
        // A destroy takes effect at the end of the frame, after the routine's turn in it.
        Assert.Equal(action.StartsWith("destroy") ? 1 : 0, Journal.Entries.Count(e => e == "loop"));
        // The end of the inner loop must not be taken for completion, which would let the outer
        // routine go on.
        Assert.DoesNotContain("outer resumed", Journal.Entries);
    }

    /// <summary>
    /// Starts a routine from both of its teardown hooks. The loop waits before it logs, so any
    /// entry means that a routine was resumed after its behaviour had gone.
    /// </summary>
    private sealed class Farewell : Behaviour
    {
        public Journal Journal = new();

        protected internal override void OnDisable() => StartRoutine(Loop("after disable"));

        protected internal override void OnDestroy() => StartRoutine(Loop("after destroy"));

        private IEnumerator Loop(string name)
        {
            while (true)
            {
                yield return null;
                Journal.Add(name);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_started_by_a_destroy_hook_never_resumes(bool byUnload)
    {
        // The new scene receives the object made next, so unloading the scene destroys it just as
        // the direct call does.
        Runtime.Scenes.CreateEmpty("Doomed");
        var farewell = new SceneObject("farewell").AddComponent<Farewell>(f => f.Journal = Journal);
        Runtime.Step(0.1f);

        if (byUnload) Runtime.Scenes.UnloadAsync("Doomed");
        else farewell.SceneObject.Destroy();
        Runtime.StepFrames(3);

        Assert.True(farewell.IsDestroyed);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_object_and_ends_only_itself()
    {
        var host = Host("thrower");
        var other = Host("other");
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
        IEnumerator Counts()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return null;
                Journal.Add("counted");
            }
        }
        var broken = host.StartRoutine(Throws());
        other.StartRoutine(Counts());
        // On the same behaviour as the routine that throws, to show that the failure does not end
        // its neighbours.
        var later = host.StartRoutine(Counts());
        Runtime.StepFrames(3);

        Assert.True(broken.IsDone);
        Assert.True(later.IsDone);
        // Two counting routines log once in each of three frames, which makes six. The failure in
        // frame 1 costs neither of them a turn.
        Assert.Equal(6, Journal.Entries.Count(e => e == "counted"));
        var error = Assert.Single(Runtime.Logs.Errors);
        Assert.StartsWith("thrower: exception in routine", error);
        Assert.Contains("broken", error);
    }
}
