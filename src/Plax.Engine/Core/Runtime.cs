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
        Folders = new DataFolders(options.PersistentFolder);
        Preferences = new Preferences(Folders.Persistent, Preferences.FileName);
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

    /// <summary>Holds every creation and enable hook back until the scope ends (to configure objects first).</summary>
    public IDisposable DeferHooks() => Lifecycle.Defer();

    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);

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
}
