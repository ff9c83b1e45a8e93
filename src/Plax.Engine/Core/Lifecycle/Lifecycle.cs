using System.Collections.Concurrent;
using System.Reflection;

namespace Plax.Engine.Core;

/// <summary>
/// Runs the behaviours' hooks: create on first activation, enable and disable as the enabled flag and
/// the hierarchy's activation change, start before the first frame, and the per-frame hooks.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly UpdateHook[] _updateHooks = [UpdateHook.Update, UpdateHook.LateUpdate, UpdateHook.DebugGui, UpdateHook.FixedUpdate];
    private readonly List<Behaviour>[] _hooked = [new(), new(), new(), new()];
    private readonly int[] _passDepth = new int[4];
    private readonly List<Behaviour> _toStart = new();
    private readonly List<SceneObject> _deferredObjects = new();
    private readonly HashSet<SceneObject> _deferredSet = new();
    private int _deferDepth;
    private readonly Snapshot<SceneObject> _trees = new();

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Bumped by every change of the tree that a search could see (see <see cref="SearchCache"/>).</summary>
    public int TreeVersion { get; private set; }

    public void TreeChanged() => TreeVersion++;

    /// <summary>Copies of an object's components for passes that call into them.</summary>
    public Snapshot<Component> Components { get; } = new();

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

    /// <summary>Lists the behaviour for the per-frame hooks its type overrides (the others do nothing).</summary>
    public void Register(Behaviour b)
    {
        for (var i = 0; i < _updateHooks.Length; i++)
            if (_updateHooks[i].IsOverriddenBy(b.GetType())) _hooked[i].Add(b);
    }

    /// <summary>Brings the hooks of the object's own behaviours up to date.</summary>
    public void Refresh(SceneObject obj)
    {
        if (_deferDepth > 0)
        {
            if (_deferredSet.Add(obj)) _deferredObjects.Add(obj);
            return;
        }
        var components = Components.Take(obj.Components);
        try
        {
            foreach (var c in components)
                if (c is Behaviour b) Refresh(b);
        }
        finally
        {
            Components.Release(components);
        }
    }

    /// <summary>Refreshes the object and its descendants, parents before children.</summary>
    public void RefreshTree(SceneObject obj)
    {
        var tree = _trees.Take();
        try
        {
            TreeSearch.AllObjects(obj, includeInactive: true, tree);
            foreach (var o in tree) Refresh(o);
        }
        finally
        {
            _trees.Release(tree);
        }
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
            b.OnHooksEnabled(true);
            if (!b.Started && !_toStart.Contains(b)) _toStart.Add(b);
            Guard(obj, nameof(Behaviour.OnEnable), b.OnEnable);
        }
        else if (!shouldBeEnabled && b.EnabledHookRan)
        {
            b.EnabledHookRan = false;
            b.OnHooksEnabled(false);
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
            b.OnHooksEnabled(false);
            Guard(obj, nameof(Behaviour.OnDisable), b.OnDisable);
        }
        b.StopOwnedWork(abortOperations: true);
        if (b.Created) Guard(obj, nameof(Behaviour.OnDestroy), b.OnDestroy);
        b.IsDestroyed = true;
        TreeChanged();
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

    /// <summary>Runs <paramref name="hook"/> on every started, active and enabled behaviour, in the order they were added.</summary>
    public void RunUpdates(UpdateHook hook)
    {
        if (hook == UpdateHook.Update) DropDestroyed();
        var list = _hooked[hook.Index];
        _passDepth[hook.Index]++;
        try
        {
            // Behaviours added during the pass wait for the next one.
            for (int i = 0, n = list.Count; i < n; i++)
            {
                var b = list[i];
                if (!b.Started || !b.HasUpdate || !b.IsActiveAndEnabled) continue;
                Guard(b.SceneObject, hook.Name, hook.Call, b);
            }
        }
        finally
        {
            _passDepth[hook.Index]--;
        }
    }

    // Once a frame; a list in the middle of a pass (a hook that steps frames) is left alone, as a pass only lets its list grow.
    private void DropDestroyed()
    {
        for (var i = 0; i < _hooked.Length; i++)
            if (_passDepth[i] == 0) _hooked[i].RemoveAll(b => b.IsDestroyed);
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
            LogException(obj, what, e);
        }
    }

    /// <summary>Runs <paramref name="action"/> on <paramref name="argument"/> like <see cref="Guard(SceneObject?, string, Action)"/>, with no closure to allocate.</summary>
    public void Guard<T>(SceneObject? obj, string what, Action<T> action, T argument)
    {
        try
        {
            action(argument);
        }
        catch (Exception e)
        {
            LogException(obj, what, e);
        }
    }

    private static void LogException(SceneObject? obj, string what, Exception e) =>
        Log.Error($"{(obj is null ? "" : obj.Name + ": ")}exception in {what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>A per-frame hook of the behaviours: how to call it, its name for the error log, and which types override it.</summary>
    internal sealed class UpdateHook
    {
        public static readonly UpdateHook Update = new(0, nameof(Behaviour.OnUpdate), b => b.OnUpdate());
        public static readonly UpdateHook LateUpdate = new(1, nameof(Behaviour.OnLateUpdate), b => b.OnLateUpdate());
        public static readonly UpdateHook DebugGui = new(2, nameof(Behaviour.OnDebugGui), b => b.OnDebugGui());
        public static readonly UpdateHook FixedUpdate = new(3, nameof(Behaviour.OnFixedUpdate), b => b.OnFixedUpdate());

        private readonly ConcurrentDictionary<Type, bool> _overridden = new();

        private UpdateHook(int index, string name, Action<Behaviour> call) => (Index, Name, Call) = (index, name, call);

        public int Index { get; }

        public string Name { get; }

        public Action<Behaviour> Call { get; }

        public bool IsOverriddenBy(Type type) => _overridden.GetOrAdd(type, Overrides, Name);

        private static bool Overrides(Type type, string name)
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
                if (t.GetMethod(name, declared, Type.EmptyTypes) is { } m && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
            return false;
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
