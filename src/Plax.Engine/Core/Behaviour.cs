using System.Collections;

namespace Plax.Engine.Core;

/// <summary>
/// A component with an enabled flag and lifecycle hooks. Hooks run on the main thread; an exception
/// in one is logged with the object's name and ends only that hook.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledHookRan;
    internal readonly List<Routine> Routines = new();
    internal readonly List<IAbortable> OwnedOperations = new();

    /// <summary>Whether the behaviour takes part in frames; toggling it runs the enable and disable hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            SceneObject.Runtime.Lifecycle.TreeChanged();
            SceneObject.Runtime.Lifecycle.Refresh(this);
        }
    }

    /// <summary>True when enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsGone && SceneObject.ActiveInHierarchy && EnabledHookRan;

    /// <summary>Runs once, when the object is first active.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs once, before the behaviour's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs every frame while enabled.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Runs every frame after every <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Runs every frame after the late updates, to draw into the immediate-mode debug UI (<see cref="Ui.DebugGui"/>).</summary>
    protected internal virtual void OnDebugGui() { }

    /// <summary>Runs on every fixed step.</summary>
    protected internal virtual void OnFixedUpdate() { }

    /// <summary>Runs when the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs once when the behaviour or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>False while its per-frame hooks would do nothing: their passes then skip it without looking at its hierarchy.</summary>
    internal virtual bool HasUpdate => true;

    /// <summary>Runs whenever the object is found inactive in the hierarchy, enabled or not (platform components that reset on reactivation).</summary>
    internal virtual void OnObjectInactive() { }

    /// <summary>Runs as the enable hook is about to run (true) or has been undone (false), before the hook itself (platform components that keep registries).</summary>
    internal virtual void OnHooksEnabled(bool enabled) { }

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (StoppingRoutines) return;
        StoppingRoutines = true;
        try
        {
            foreach (var r in Routines.ToArray()) r.Stop();
        }
        finally
        {
            StoppingRoutines = false;
        }
    }

    /// <summary>True while every routine is being stopped: none of them may resume another.</summary>
    internal bool StoppingRoutines { get; private set; }

    /// <summary>
    /// Calls the method named <paramref name="method"/> after <paramref name="delay"/> scaled seconds; the
    /// returned call cancels it and tells whether it ran.
    /// </summary>
    public DelayedCall Invoke(string method, float delay) => Runtime.DelayedCalls.Schedule(this, method, delay, -1);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> s and then every <paramref name="rate"/> s.</summary>
    public DelayedCall InvokeRepeating(string method, float delay, float rate) =>
        Runtime.DelayedCalls.Schedule(this, method, delay, rate);

    /// <summary>Cancels the pending calls of <paramref name="method"/> on this behaviour.</summary>
    public void CancelInvoke(string method) => Runtime.DelayedCalls.Cancel(this, method);

    /// <summary>Cancels every pending call on this behaviour.</summary>
    public void CancelInvoke() => Runtime.DelayedCalls.Cancel(this, null);

    /// <summary>True when a call of <paramref name="method"/> is pending.</summary>
    public bool IsInvoking(string method) => Runtime.DelayedCalls.IsPending(this, method);

    internal void StopOwnedWork(bool abortOperations)
    {
        StopAllRoutines();
        if (!abortOperations) return;
        foreach (var op in OwnedOperations.ToArray()) op.Abort();
        OwnedOperations.Clear();
    }
}
