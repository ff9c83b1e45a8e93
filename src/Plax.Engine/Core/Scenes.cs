namespace Plax.Engine.Core;

/// <summary>
/// Scene definitions by name, the loaded scenes in load order, asynchronous loads and unloads,
/// and the objects that survive loads.
/// </summary>
public sealed class Scenes
{
    /// <summary>Frames a load takes: progress 0 when requested, then half, then done.</summary>
    internal const int LoadFrames = 2;

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _definitions = new();
    private readonly List<string> _order = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneObject> _survivors = new();
    private readonly List<PendingSceneOperation> _pending = new();
    private Scene? _building;

    internal Scenes(Runtime runtime) => _runtime = runtime;

    /// <summary>Raised after a scene's objects ran their create and enable hooks, before their start hooks.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    internal event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the load of a registered scene is asked for, at once, before the scene is built.</summary>
    public event Action<string, LoadMode>? LoadRequested;

    /// <summary>Registers a scene definition; <paramref name="build"/> creates its objects.</summary>
    public void Register(string name, Action<Scene> build)
    {
        if (!_definitions.ContainsKey(name)) _order.Add(name);
        _definitions[name] = build;
    }

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    /// <summary>The build list: "Scenes/" + name for each registered scene.</summary>
    public IReadOnlyList<string> BuildList => _order.Select(n => "Scenes/" + n).ToArray();

    /// <summary>Loaded scenes in load order.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded.ToArray();

    /// <summary>The most recently loaded scene still loaded.</summary>
    internal Scene? Active => _loaded.Count == 0 ? null : _loaded[^1];

    public Scene? GetLoaded(string name) => _loaded.LastOrDefault(s => s.Name == name);

    /// <summary>Objects marked to survive loads.</summary>
    internal IReadOnlyList<SceneObject> Survivors => _survivors.Where(o => !o.IsGone).ToArray();

    /// <summary>Starts loading a registered scene; returns null and logs an error for an unknown name.</summary>
    public AsyncOperation? LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_definitions.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            return null;
        }
        var op = new PendingSceneOperation(name, mode, null);
        _pending.Add(op);
        LoadRequested?.Invoke(name, mode);
        return op;
    }

    /// <summary>Starts unloading a loaded scene; null when it is not loaded.</summary>
    public AsyncOperation? UnloadAsync(Scene scene)
    {
        if (!scene.IsLoaded || _pending.Any(p => p.Unload == scene)) return null;
        var op = new PendingSceneOperation(scene.Name, LoadMode.Additive, scene);
        _pending.Add(op);
        return op;
    }

    public AsyncOperation? UnloadAsync(string name) => GetLoaded(name) is { } s ? UnloadAsync(s) : null;

    /// <summary>Loads a scene at once, a test seam: the module loads its scenes through <see cref="LoadAsync(string, LoadMode)"/>.</summary>
    internal Scene LoadNow(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_definitions.TryGetValue(name, out var build))
            throw new InvalidOperationException($"{nameof(LoadNow)}: scene '{name}' is not registered");
        return Build(name, build, mode);
    }

    /// <summary>Creates an empty loaded scene at once, for objects built in code.</summary>
    public Scene CreateEmpty(string name)
    {
        var scene = new Scene(name, "Scenes/" + name) { IsLoaded = true };
        _loaded.Add(scene);
        _runtime.Lifecycle.TreeChanged();
        return scene;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        if (root.RootSurvives || root.IsTemplate) return;
        RemoveRoot(root);
        AddSurvivor(root);
    }

    internal void Process()
    {
        foreach (var op in _pending.ToArray())
        {
            op.FramesWaited++;
            if (op.FramesWaited < (op.Unload is null ? LoadFrames : 1))
            {
                op.Progress = (float)op.FramesWaited / LoadFrames;
                continue;
            }
            _pending.Remove(op);
            if (op.Unload is not null)
            {
                UnloadNow(op.Unload);
            }
            else
            {
                Build(op.Name, _definitions[op.Name], op.Mode);
            }
            _runtime.Lifecycle.Guard(null, "scene operation completion", op.Finish);
        }
    }

    private Scene Build(string name, Action<Scene> build, LoadMode mode)
    {
        if (mode == LoadMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadNow(s);

        var scene = new Scene(name, "Scenes/" + name);
        var previous = _building;
        _building = scene;
        try
        {
            using (_runtime.Lifecycle.Defer())
            {
                _runtime.Lifecycle.Guard(null, $"building scene {name}", () => build(scene));
                // Loaded before the held hooks run, so that they find their scene and its objects.
                scene.IsLoaded = true;
                _loaded.Add(scene);
                _runtime.Lifecycle.TreeChanged();
                _runtime.Time.SceneLoadedAt = _runtime.Time.Now;
            }
        }
        finally
        {
            _building = previous;
        }
        var handlers = SceneLoaded;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList().Cast<Action<Scene, LoadMode>>())
                _runtime.Lifecycle.Guard(null, "scene loaded", () => h(scene, mode));
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.Roots.ToArray()) _runtime.DestroyNow(root);
        scene.Roots.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        _runtime.Lifecycle.TreeChanged();
        var handlers = SceneUnloaded;
        if (handlers is not null) _runtime.Lifecycle.Guard(null, "scene unloaded", () => handlers(scene));
    }

    /// <summary>Unloads every loaded scene at once, in load order, then destroys the objects kept across loads.</summary>
    internal void UnloadAllNow()
    {
        _pending.Clear();
        foreach (var scene in _loaded.ToArray()) UnloadNow(scene);
        foreach (var survivor in _survivors.ToArray()) _runtime.DestroyNow(survivor);
    }

    internal Scene ActiveForNewObjects()
    {
        if (_building is not null) return _building;
        return Active ?? CreateEmpty("Untitled");
    }

    internal void AddRoot(SceneObject obj, Scene scene)
    {
        obj.RootScene = scene;
        obj.RootSurvives = false;
        scene.Roots.Add(obj);
        _runtime.Lifecycle.TreeChanged();
    }

    internal void AddSurvivor(SceneObject obj)
    {
        obj.RootScene = null;
        obj.RootSurvives = true;
        _survivors.Add(obj);
        _runtime.Lifecycle.TreeChanged();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        obj.RootScene?.Roots.Remove(obj);
        _survivors.Remove(obj);
        obj.RootScene = null;
        obj.RootSurvives = false;
        _runtime.Lifecycle.TreeChanged();
    }

    internal int RootIndex(SceneObject obj) =>
        obj.RootScene?.Roots.IndexOf(obj) ?? _survivors.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        var list = obj.RootScene?.Roots ?? _survivors;
        if (!list.Remove(obj)) return;
        list.Insert(System.Math.Clamp(index, 0, list.Count), obj);
        _runtime.Lifecycle.TreeChanged();
    }

    /// <summary>The first component assignable to T in search order (loaded scenes in order, then the survivors).</summary>
    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in _loaded)
        foreach (var r in s.Roots)
            if (TreeSearch.FirstComponent<T>(r, includeInactive) is { } found) return found;
        foreach (var r in _survivors)
            if (TreeSearch.FirstComponent<T>(r, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Adds every component assignable to T, in search order, to <paramref name="found"/>.</summary>
    internal void AddAll<T>(List<T> found, bool includeInactive = false) where T : class
    {
        foreach (var s in _loaded)
        foreach (var r in s.Roots)
            TreeSearch.AllComponents(r, includeInactive, found);
        foreach (var r in _survivors) TreeSearch.AllComponents(r, includeInactive, found);
    }

    /// <summary>The first active object in search order that <paramref name="match"/> accepts.</summary>
    internal SceneObject? FindFirstActive<TState>(Func<SceneObject, TState, bool> match, TState state)
    {
        foreach (var s in _loaded)
        foreach (var r in s.Roots)
            if (TreeSearch.FirstActive(r, match, state) is { } found) return found;
        foreach (var r in _survivors)
            if (TreeSearch.FirstActive(r, match, state) is { } found) return found;
        return null;
    }

    /// <summary>Every root to search: loaded scenes in order, then the survivors.</summary>
    internal IEnumerable<SceneObject> SearchRoots()
    {
        foreach (var s in _loaded.ToArray())
        foreach (var r in s.Roots.ToArray())
            if (!r.IsGone) yield return r;
        foreach (var r in _survivors.ToArray())
            if (!r.IsGone) yield return r;
    }

    /// <summary>True when the object's root is one of <see cref="SearchRoots"/> (a loaded scene's or a survivor).</summary>
    internal bool IsSearched(SceneObject obj)
    {
        var root = obj.Root;
        return !root.IsGone && (root.RootSurvives ? _survivors.Contains(root) : root.RootScene is { IsLoaded: true } s && _loaded.Contains(s) && s.Roots.Contains(root));
    }

    private sealed class PendingSceneOperation : AsyncOperation
    {
        public PendingSceneOperation(string name, LoadMode mode, Scene? unload)
        {
            Name = name;
            Mode = mode;
            Unload = unload;
        }

        public string Name { get; }
        public LoadMode Mode { get; }
        public Scene? Unload { get; }
        public int FramesWaited;

        public void Finish() => Complete();
    }
}
