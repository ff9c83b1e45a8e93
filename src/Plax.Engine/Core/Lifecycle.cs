namespace Plax.Engine.Core;

/// <summary>
/// Runs the behaviours' hooks: create on first activation, enable and disable as the enabled flag and
/// the hierarchy's activation change, start before the first frame, and the per-frame hooks.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<SceneObject> _deferredObjects = new();
    private readonly HashSet<SceneObject> _deferredSet = new();
    private int _deferDepth;

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Holds every hook back until the returned scope ends; then the touched objects are refreshed.</summary>
    public IDisposable Defer()
    {
        _deferDepth++;
        return new Scope(this);
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        var objects = _deferredObjects.ToArray();
        _deferredObjects.Clear();
        _deferredSet.Clear();
        foreach (var o in objects)
            if (!o.IsDestroyed) Refresh(o);
    }

    public void Register(Behaviour b) => _all.Add(b);

    /// <summary>Brings the hooks of the object's own behaviours up to date.</summary>
    public void Refresh(SceneObject obj)
    {
        if (_deferDepth > 0)
        {
            if (_deferredSet.Add(obj)) _deferredObjects.Add(obj);
            return;
        }
        foreach (var c in obj.Components.ToArray())
            if (c is Behaviour b) Refresh(b);
    }

    /// <summary>Refreshes the object and its descendants, parents before children.</summary>
    public void RefreshTree(SceneObject obj)
    {
        foreach (var o in obj.SelfAndDescendants(includeInactive: true).ToArray()) Refresh(o);
    }

    public void Refresh(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var obj = b.SceneObject;
        if (_deferDepth > 0)
        {
            if (_deferredSet.Add(obj)) _deferredObjects.Add(obj);
            return;
        }
        var live = obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (!live) b.OnObjectInactive();
        if (live && !b.Created)
        {
            b.Created = true;
            Guard(obj, nameof(Behaviour.OnCreate), b.OnCreate);
            if (b.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
        var shouldBeEnabled = live && b.Enabled && obj.ActiveInHierarchy;
        if (shouldBeEnabled && !b.EnabledHookRan)
        {
            b.EnabledHookRan = true;
            if (!b.Started && !_toStart.Contains(b)) _toStart.Add(b);
            Guard(obj, nameof(Behaviour.OnEnable), b.OnEnable);
        }
        else if (!shouldBeEnabled && b.EnabledHookRan)
        {
            b.EnabledHookRan = false;
            b.StopOwnedWork(abortOperations: false);
            Guard(obj, nameof(Behaviour.OnDisable), b.OnDisable);
        }
        else if (!live)
        {
            // Routines of a disabled behaviour end with their object's activation too.
            b.StopOwnedWork(abortOperations: false);
        }
    }

    /// <summary>Runs the disable and destroy hooks of a behaviour that is going away.</summary>
    public void Destroy(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var obj = b.SceneObject;
        if (b.EnabledHookRan)
        {
            b.EnabledHookRan = false;
            Guard(obj, nameof(Behaviour.OnDisable), b.OnDisable);
        }
        b.StopOwnedWork(abortOperations: true);
        if (b.Created) Guard(obj, nameof(Behaviour.OnDestroy), b.OnDestroy);
        b.IsDestroyed = true;
        // What the disable and destroy hooks started ends with the behaviour too.
        b.StopOwnedWork(abortOperations: true);
        _runtime.DelayedCalls.Cancel(b, null);
    }

    public void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            var batch = _toStart.ToArray();
            _toStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                Guard(b.SceneObject, nameof(Behaviour.OnStart), b.OnStart);
            }
        }
    }

    public void RunUpdates(Action<Behaviour> hook, string name)
    {
        _all.RemoveAll(b => b.IsDestroyed);
        foreach (var b in _all.ToArray())
        {
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            Guard(b.SceneObject, name, () => hook(b));
        }
    }

    /// <summary>Runs <paramref name="action"/>, logging an exception as an error with the object's name.</summary>
    public void Guard(SceneObject? obj, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{(obj is null ? "" : obj.Name + ": ")}exception in {what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private sealed class Scope(Lifecycle owner) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.EndDefer();
        }
    }
}
