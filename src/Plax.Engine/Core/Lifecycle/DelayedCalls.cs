/*
 * Keeps by-name method calls in one list and runs those whose due time has come on the runtime's
 * `Time.Now` clock. Schedule lists a call and returns it as the caller's handle, Cancel marks
 * entries, and Run makes one pass over a copy of the list, then drops the marked ones.
 */
namespace Plax.Engine.Core;

/// <summary>Calls behaviours' methods by name after a delay of scaled game time.</summary>
internal sealed class DelayedCalls
{
    private readonly Runtime _runtime;
    private readonly List<DelayedCall> _calls = new();
    private readonly Snapshot<DelayedCall> _pass = new();

    public DelayedCalls(Runtime runtime) => _runtime = runtime;

    public DelayedCall Schedule(Behaviour owner, string method, float delay, float rate)
    {
        var call = new DelayedCall(owner, method, _runtime.Time.Now + System.Math.Max(0f, delay), rate);
        // The method must exist and take no parameters; otherwise the caller gets a handle that is
        // already cancelled and was never listed.
        if (MessageTarget.Find(owner.GetType(), method, null) is not { } m || m.GetParameters().Length != 0)
        {
            Log.Error($"Trying to invoke method {owner.GetType().Name}.{method}, which couldn't be called");
            call.Cancel();
            return call;
        }
        _calls.Add(call);
        return call;
    }

    /// <summary>
    /// Only marks the entries, so a running call may cancel others without changing the list; a
    /// null method matches all of the owner's calls.
    /// </summary>
    public void Cancel(Behaviour owner, string? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (method is null || c.Method == method)) c.Cancel();
    }

    public bool IsPending(Behaviour owner, string method) =>
        _calls.Any(c => c.Owner == owner && c.Method == method && c.IsPending);

    public void Run()
    {
        // Over the calls scheduled before the pass: one scheduled by a call waits for the next frame.
        var calls = _pass.Take(_calls);
        try
        {
            RunDue(calls);
        }
        finally
        {
            _pass.Release(calls);
        }
        _calls.RemoveAll(c => c.IsCancelled);
    }

    private void RunDue(List<DelayedCall> calls)
    {
        foreach (var call in calls)
        {
            if (call.IsCancelled) continue;
            var owner = call.Owner;
            if (owner.IsGone || !owner.SceneObject.ActiveInHierarchy)
            {
                call.Cancel();
                continue;
            }
            if (_runtime.Time.Now < call.Due - 1e-9) continue;
            call.TimesRun++;
            // A repeat counts from the previous due time: due 1.0 at rate 0.5, run at 1.2, is next
            // due at 1.5. A rate of 0 still moves it by 0.0001.
            if (call.Rate < 0) call.Cancel();
            else call.Due += System.Math.Max(call.Rate, 1e-4f);
            var method = MessageTarget.Find(owner.GetType(), call.Method, null)!;
            _runtime.Lifecycle.Guard(owner.SceneObject, call.Method, static s => MessageTarget.Invoke(s.Owner, s.Method, null), (Owner: owner, Method: method));
        }
    }
}
