using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Plax.Engine.Debugging;
using Plax.Engine.Device;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Engine.Core;

/// <summary>
/// One running engine: scenes, clock, services. Driven by <see cref="Step"/> on one thread; module
/// code reaches it through <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<SceneObject> _toDestroyObjects = new();
    private readonly List<Component> _toDestroyComponents = new();
    private readonly Dictionary<FramePhase, List<Action>> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Func<Runtime, bool>> _pendingWork = new();
    private int _outsideOperations;
    private SearchCache? _searches;

    // What a throwing system is logged as, by phase; written out, since the enum's reflection and the
    // LINQ over it cost about 10 ms of start-up.
    private static readonly string[] SystemNames =
        [nameof(FramePhase.FixedStep) + " system", nameof(FramePhase.Input) + " system", nameof(FramePhase.Animation) + " system", nameof(FramePhase.Render) + " system"];

    /// <summary>The runtime module code runs in (the most recently created one).</summary>
    public static Runtime? Current { get; private set; }

    public Runtime(RuntimeOptions options)
    {
        Current = this;
        Options = options;
        Logs = new CapturingLogSink();
        _sinks.Add(Logs);
        if (options.LogWriter is { } writer) _sinks.Add(new ConsoleLogSink(writer));
        else if (options.LogToConsole) _sinks.Add(ConsoleLogSink.Shared);
        App = new AppInfo { IsDebugBuild = options.IsDebugBuild, IsEditor = options.IsEditor, IsAndroid = options.IsAndroid, Version = options.Version };
        Time = new Time();
        Random = new RandomSource(options.Seed ?? System.Random.Shared.Next());
        Layers = new Layers();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new Scenes(this);
        Folders = new DataFolders(options.PersistentDataPath, options.PackagedDataPath);
        Preferences = new Preferences(Path.Combine(Folders.PersistentDataPath, Preferences.FileName));
        Resources = new Resources(this);
        Settings = options.ReadSettings();
        Host = new HostBridge(this);
        Network = new NetworkStatus();
        Web = new WebClient(this);
        App.TearDown = () =>
        {
            if (!InFrame) TearDown();
        };
    }

    internal RuntimeOptions Options { get; }

    /// <summary>Every line logged in this runtime.</summary>
    public CapturingLogSink Logs { get; }

    public AppInfo App { get; }

    public Time Time { get; }

    /// <summary>The random numbers module code draws (seeded by <see cref="RuntimeOptions.Seed"/>).</summary>
    public RandomSource Random { get; }

    public Layers Layers { get; }

    public Scenes Scenes { get; }

    public DataFolders Folders { get; }

    public Preferences Preferences { get; }

    public Resources Resources { get; }

    /// <summary>Deployment values; never logged.</summary>
    public Settings Settings { get; }

    public HostBridge Host { get; }

    public NetworkStatus Network { get; }

    public WebClient Web { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    internal Behaviour? CurrentRoutineOwner { get; set; }

    /// <summary>The behaviour whose routine is running right now, if any.</summary>
    internal Behaviour? RunningRoutineOwner => CurrentRoutineOwner;

    /// <summary>True while the runtime is inside <see cref="Step"/>.</summary>
    internal bool InFrame { get; private set; }

    internal void AddLogSink(ILogSink sink)
    {
        lock (_sinks) _sinks.Add(sink);
    }

    internal void WriteLog(LogEntry entry)
    {
        ILogSink[] sinks;
        lock (_sinks) sinks = _sinks.ToArray();
        foreach (var s in sinks) s.Write(entry);
    }

    /// <summary>A platform service of this runtime, created on first use with the runtime as its argument.</summary>
    public T Service<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        // A constructor's own exception, not the reflection wrapper "Exception has been thrown by the target of an invocation".
        var created = (T)Activator.CreateInstance(typeof(T), BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions, null, [this], null)!;
        _services[typeof(T)] = created;
        return created;
    }

    /// <summary>True once <see cref="Service{T}"/> created a service of this type.</summary>
    public bool HasService<T>() where T : class => _services.ContainsKey(typeof(T));

    /// <summary>Adds a platform system that runs at <paramref name="phase"/> of every frame.</summary>
    public void AddFrameSystem(FramePhase phase, Action step)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new List<Action>();
        list.Add(step);
    }

    /// <summary>Posts work from any thread; it runs on the main thread at the end of a frame.</summary>
    internal void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Marks outside work (a request, a recorder) as in flight until the token is disposed.</summary>
    internal IDisposable BeginOutsideOperation()
    {
        Interlocked.Increment(ref _outsideOperations);
        return new OutsideOperation(this);
    }

    /// <summary>
    /// Outside operations begun and not yet ended. A request ends once it has posted its completion,
    /// so at 0 every answer received so far waits in the queue for the end of the next frame.
    /// </summary>
    public int OutsideOperationsInFlight => Volatile.Read(ref _outsideOperations);

    /// <summary>True while a web request or other outside operation is in flight, or its posted work waits.</summary>
    public bool HasOutsideWorkInFlight => OutsideOperationsInFlight > 0 || !_posted.IsEmpty;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds. Returns false once the module quit.</summary>
    public bool Step(float deltaTime)
    {
        if (App.QuitRequested) return false;
        Current = this;
        InFrame = true;
        try
        {
            Time.FrameCount++;
            Time.UnscaledDeltaTimeExact = deltaTime;
            Time.Now += deltaTime * (double)Time.TimeScale;
            Time.RealNow += deltaTime;

            Scenes.Process();
            Lifecycle.RunStarts();
            RunFixedSteps();
            RunSystems(FramePhase.Input);
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates(Lifecycle.UpdateHook.Update);
            RunPendingWork();
            Routines.RunFrame();
            DelayedCalls.Run();
            RunSystems(FramePhase.Animation);
            Lifecycle.RunUpdates(Lifecycle.UpdateHook.LateUpdate);
            Service<DebugGui>().BeginPass();
            Lifecycle.RunUpdates(Lifecycle.UpdateHook.DebugGui);
            RunSystems(FramePhase.Render);
            Routines.RunEndOfFrame();
            ProcessDestroys();
            RunPosted();
            if (App.QuitRequested) TearDown();
        }
        finally
        {
            InFrame = false;
        }
        return !App.QuitRequested;
    }

    private void RunPosted()
    {
        // Only what was queued before this point: work posted by posted work waits for the next frame.
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
            Lifecycle.Guard(null, "posted work", work);
    }

    /// <summary>Polls <paramref name="poll"/> once a frame, before routines resume, until it returns true.</summary>
    public void AddPendingWork(Func<Runtime, bool> poll) => _pendingWork.Add(poll);

    private void RunPendingWork()
    {
        foreach (var poll in _pendingWork.ToArray())
        {
            var done = true;
            Lifecycle.Guard(null, "pending work", () => done = poll(this));
            if (done) _pendingWork.Remove(poll);
        }
    }

    private void RunFixedSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        if (step <= 0) return;
        while (Time.FixedNow + step <= Time.Now + 1e-9)
        {
            Time.FixedNow += step;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunUpdates(Lifecycle.UpdateHook.FixedUpdate);
                RunSystems(FramePhase.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        // Systems are only ever added; one added during the phase first runs in the next frame's.
        for (int i = 0, n = list.Count; i < n; i++) Lifecycle.Guard(null, SystemNames[(int)phase], list[i]);
    }

    /// <summary>Steps frames of <paramref name="deltaTime"/> until <paramref name="condition"/> holds; false when the frame or wall-clock limit ran out.</summary>
    public bool StepUntil(Func<bool> condition, float deltaTime = 1f / 30f, int maxFrames = 10_000, double wallSeconds = 20)
    {
        var started = DateTime.UtcNow;
        // Frames spent waiting on outside work (a request, a worker thread) are bounded by the wall
        // clock only: on a busy machine the world may take longer than any number of frames.
        for (var counted = 0; counted < maxFrames;)
        {
            if (condition()) return true;
            if ((DateTime.UtcNow - started).TotalSeconds > wallSeconds) return false;
            var waiting = HasOutsideWorkInFlight;
            if (!Step(deltaTime)) return condition();
            if (waiting || HasOutsideWorkInFlight) Thread.Yield();
            else counted++;
        }
        return condition();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaTime"/>.</summary>
    public void StepFrames(int frames, float deltaTime = 1f / 30f)
    {
        for (var i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Holds every creation and enable hook back until the scope ends (to configure objects first).</summary>
    public IDisposable DeferHooks() => Lifecycle.Defer();

    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);

    // ---- instancing

    /// <summary>Clones <paramref name="original"/> (a template or a live object) under <paramref name="parent"/>, keeping its local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Instancer.Clone(this, original, parent, null);

    /// <summary>Clones <paramref name="original"/> at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject clone;
        using (Lifecycle.Defer())
        {
            clone = Instancer.Clone(this, original, parent, null);
            clone.Transform.Position = position;
            clone.Transform.Rotation = rotation;
        }
        return clone;
    }

    /// <summary>Clones the object of <paramref name="original"/> and returns the clone's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(original.SceneObject, parent);
        return (T)FindCounterpart(original, clone);
    }

    private static Component FindCounterpart(Component original, SceneObject clone)
    {
        var index = original.SceneObject.Components.ToList().IndexOf(original);
        return clone.Components[index];
    }

    // ---- destruction

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        Lifecycle.TreeChanged();
        _toDestroyObjects.Add(obj);
    }

    /// <summary>Destroys a component at the end of the frame; destroying the transform destroys the object.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.PendingDestroy) return;
        if (component is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }
        component.PendingDestroy = true;
        Lifecycle.TreeChanged();
        _toDestroyComponents.Add(component);
    }

    private void ProcessDestroys()
    {
        while (_toDestroyObjects.Count > 0 || _toDestroyComponents.Count > 0)
        {
            var components = _toDestroyComponents.ToArray();
            _toDestroyComponents.Clear();
            foreach (var c in components) DestroyComponentNow(c);
            var objects = _toDestroyObjects.ToArray();
            _toDestroyObjects.Clear();
            foreach (var o in objects) DestroyNow(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Lifecycle.Destroy(b);
        c.IsDestroyed = true;
        Lifecycle.TreeChanged();
    }

    /// <summary>Destroys an object tree at once, running the disable and destroy hooks.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var tree = obj.SelfAndDescendantsRaw().ToArray();
        foreach (var o in tree)
        foreach (var c in o.Components.ToArray())
            if (c is Behaviour b) Lifecycle.Destroy(b);
        if (obj.Transform.Parent is null) Scenes.RemoveRoot(obj);
        else obj.Transform.SetParentRaw(null);
        foreach (var o in tree)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components) c.IsDestroyed = true;
        }
        Lifecycle.TreeChanged();
    }

    // ---- searches

    /// <summary>The first component of type T in the loaded scenes (then the surviving objects).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => Searches.FindFirst<T>(includeInactive);

    internal SearchCache Searches => _searches ??= new SearchCache(this);

    /// <summary>Every component of type T in the loaded scenes and the surviving objects.</summary>
    public IReadOnlyList<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Scenes.AddAll(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? FindByName(string name) => Scenes.FindFirstActive(static (o, name) => o.Name == name, name);

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag) => Scenes.FindFirstActive(static (o, tag) => o.Tag == tag, tag);

    internal IReadOnlyList<SceneObject> FindAllWithTag(string tag) =>
        Scenes.SearchRoots().SelectMany(r => r.SelfAndDescendants(false)).Where(o => o.Tag == tag).ToArray();

    public void Dispose()
    {
        // Its objects are gone with it: a reference that outlives the runtime (a cached instance) reads as missing.
        foreach (var root in Scenes.SearchRoots().ToArray())
        foreach (var o in root.SelfAndDescendantsRaw())
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components) c.IsDestroyed = true;
        }
        Web.Dispose();
        foreach (var s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        if (Current == this) Current = null;
    }

    private sealed class OutsideOperation(Runtime runtime) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref runtime._outsideOperations);
        }
    }
}
