using System.Collections;

namespace Plax.Engine.Core;

/// <summary>
/// A resumable routine owned by a behaviour. It ends when its body ends, when stopped, or when its
/// behaviour is disabled or destroyed or its object deactivated. A routine that ends early has its body
/// disposed, so the body's <c>finally</c> blocks (and those of the routines it waits on) run.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int YieldedFrame;
    internal bool YieldedAtEndOfFrame;
    internal Routine? Parent;
    internal Routine? Child;
    private bool _running;
    private bool _disposeWhenBack;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    internal Behaviour Owner { get; }

    /// <summary>True once the routine ended for any reason.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it was stopped rather than running to its end.</summary>
    internal bool WasStopped { get; private set; }

    /// <summary>Stops the routine (and the routine it waits on).</summary>
    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        // Detached first, so that the child's end does not resume this routine.
        var child = Child;
        Child = null;
        child?.Stop();
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        DisposeBody();
        Owner.Routines.Remove(this);
        Owner.Runtime.Routines.Forget(this);
        var parent = Parent;
        Parent = null;
        if (parent is not null && !parent.IsDone && parent.Child == this)
        {
            parent.Child = null;
            parent.Waiting = null;
            if (!parent.Owner.StoppingRoutines) Owner.Runtime.Routines.Advance(parent);
        }
    }

    /// <summary>Runs the body to its next wait. Returns false when it ended.</summary>
    internal bool MoveNext(out object? yielded)
    {
        yielded = null;
        var runtime = Owner.Runtime;
        var previousOwner = runtime.CurrentRoutineOwner;
        runtime.CurrentRoutineOwner = Owner;
        _running = true;
        try
        {
            if (!_body.MoveNext()) return false;
            yielded = _body.Current;
            return true;
        }
        catch (Exception e)
        {
            var name = Owner.IsDestroyed ? "(destroyed)" : Owner.Name;
            Log.Error($"{name}: exception in routine {Owner.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return false;
        }
        finally
        {
            _running = false;
            runtime.CurrentRoutineOwner = previousOwner;
            if (_disposeWhenBack) DisposeBody();
        }
    }

    // A body that stops itself is disposed once its step returns: an iterator cannot be disposed from inside.
    private void DisposeBody()
    {
        if (_body is not IDisposable disposable) return;
        if (_running)
        {
            _disposeWhenBack = true;
            return;
        }
        _disposeWhenBack = false;
        var runtime = Owner.Runtime;
        var previousOwner = runtime.CurrentRoutineOwner;
        runtime.CurrentRoutineOwner = Owner;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            var name = Owner.IsDestroyed ? "(destroyed)" : Owner.Name;
            Log.Error($"{name}: exception ending routine {Owner.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            runtime.CurrentRoutineOwner = previousOwner;
        }
    }
}
