/*
 * Drives enumerator bodies as routines that pause at each yielded wait. Start runs a body at once
 * up to its first wait, Advance records what was yielded, and RunFrame and RunEndOfFrame resume
 * the routines whose wait is over, the latter only those waiting for the end of the frame. A
 * routine that waits for another is linked to it as parent and child and is passed over meanwhile.
 * Both passes walk a copy of the list, since a resumed body may start or stop routines.
 */
using System.Buffers;
using System.Collections;

namespace Plax.Engine.Core;

/// <summary>Resumes routines once their waits are over, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private bool _inEndOfFrame;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the object '{(owner.IsDestroyed ? "?" : owner.Name)}' is inactive or destroyed");
            routine.Finish();
            return routine;
        }
        // Listed before the body runs, so routines started by the body come after it in the resume
        // order.
        owner.Routines.Add(routine);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Forget(Routine routine) => _routines.Remove(routine);

    /// <summary>Runs a routine to its next wait and records what it waits for.</summary>
    public void Advance(Routine routine)
    {
        // Goes round again only when the yielded routine has already ended, so such a yield costs
        // no frame.
        while (!routine.IsDone)
        {
            // A body can stop its own routine while it runs; what it yields after that is dropped.
            if (!routine.MoveNext(out var yielded) || routine.IsDone)
            {
                routine.Finish();
                return;
            }
            routine.Waiting = yielded;
            routine.YieldedFrame = _runtime.Time.FrameCount;
            routine.YieldedAtEndOfFrame = _inEndOfFrame;
            switch (yielded)
            {
                case WaitSeconds s:
                    // The deadline is fixed at the yield: 2 seconds yielded at time 10.5 end at
                    // 12.5, on the game clock here and on the real clock below.
                    routine.WaitUntilTime = _runtime.Time.Now + s.Seconds;
                    return;
                case WaitRealSeconds r:
                    routine.WaitUntilTime = _runtime.Time.RealNow + r.Seconds;
                    return;
                case IEnumerator nested:
                {
                    var child = Start(routine.Owner, nested, routine);
                    if (child.IsDone) continue;
                    return;
                }
                case Routine other:
                    if (other.IsDone) continue;
                    routine.Child = other;
                    other.Parent = routine;
                    return;
                case AsyncOperation { IsDone: true }:
                    // Completed operations still resume on a later frame, as a fresh wait does.
                    return;
                default:
                    return;
            }
        }
    }

    /// <summary>
    /// Runs a yielded enumerator as a routine of its own with the same owner, linked to its parent
    /// before its body first runs.
    /// </summary>
    private Routine Start(Behaviour owner, IEnumerator body, Routine parent)
    {
        var child = new Routine(owner, body) { Parent = parent };
        owner.Routines.Add(child);
        _routines.Add(child);
        Advance(child);
        // A child that ended without waiting lets the parent's own loop go on; only a waiting child resumes it.
        if (!child.IsDone) parent.Child = child;
        return child;
    }

    /// <summary>Resumes every routine whose wait is over (end-of-frame waits excluded).</summary>
    public void RunFrame()
    {
        var (routines, count) = Snapshot();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var r = routines[i];
                // A wait recorded in frame 7 is first checked in frame 8, even if it is already
                // over, so a routine is not resumed twice in one frame by this pass.
                if (r.IsDone || r.Child is not null || r.YieldedFrame >= _runtime.Time.FrameCount) continue;
                if (!Ready(r)) continue;
                Advance(r);
            }
        }
        finally
        {
            Release(routines, count);
        }
    }

    // The routines as they are now, in a pooled array (routines start and end as others resume).
    private (Routine[] Routines, int Count) Snapshot()
    {
        var count = _routines.Count;
        if (count == 0) return ([], 0);
        // The rented array may be longer than asked for, so the count travels with it and bounds
        // the loops.
        var routines = ArrayPool<Routine>.Shared.Rent(count);
        _routines.CopyTo(routines);
        return (routines, count);
    }

    private static void Release(Routine[] routines, int count)
    {
        if (count == 0) return;
        // Cleared so that the shared pool does not keep ended routines and their owners alive.
        Array.Clear(routines, 0, count);
        ArrayPool<Routine>.Shared.Return(routines);
    }

    public void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        var (routines, count) = Snapshot();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var r = routines[i];
                if (r.IsDone || r.Waiting is not WaitEndOfFrame) continue;
                // A wait yielded during frame 7's hooks ends in this pass of frame 7; one yielded
                // during the pass itself holds until the end of frame 8.
                if (r.YieldedAtEndOfFrame && r.YieldedFrame >= _runtime.Time.FrameCount) continue;
                Advance(r);
            }
        }
        finally
        {
            Release(routines, count);
            _inEndOfFrame = false;
        }
    }

    /// <summary>
    /// The small tolerance lets a deadline missed only by floating-point rounding count as reached.
    /// A null or unrecognised value is ready at the next frame, while end-of-frame waits are left
    /// to RunEndOfFrame.
    /// </summary>
    private bool Ready(Routine r) => r.Waiting switch
    {
        null => true,
        WaitSeconds => _runtime.Time.Now >= r.WaitUntilTime - 1e-9,
        WaitRealSeconds => _runtime.Time.RealNow >= r.WaitUntilTime - 1e-9,
        WaitEndOfFrame => false,
        WaitUntil u => Check(r, u.Condition, true),
        WaitWhile w => Check(r, w.Condition, false),
        AsyncOperation op => op.IsDone,
        _ => true,
    };

    /// <summary>
    /// A condition that throws is logged and stops its routine; returning false keeps RunFrame from
    /// advancing it, and the pass goes on with the others.
    /// </summary>
    private static bool Check(Routine r, Func<bool> condition, bool wanted)
    {
        try
        {
            return condition() == wanted;
        }
        catch (Exception e)
        {
            Log.Error($"{r.Owner.Name}: exception in routine wait condition: {e.GetType().Name}: {e.Message}");
            r.Stop();
            return false;
        }
    }
}
