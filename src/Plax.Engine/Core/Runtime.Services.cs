using System.Reflection;
using Plax.Engine.Analytics;
using Plax.Engine.Content;
using Plax.Engine.Debugging;
using Plax.Engine.Device;
using Plax.Engine.ImageTargets;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Tweens;
using Plax.Engine.Video;

namespace Plax.Engine.Core;

// The platform services, made on first use, and the typed property of each that module code uses. The
// frame systems a service adds run in their declared place (FrameSystem), whenever it is made.
public sealed partial class Runtime
{
    private readonly Dictionary<Type, object> _services = new();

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

    /// <summary>The device screen: size and orientation.</summary>
    public Screen Screen => Service<Screen>();

    /// <summary>The fingers on the screen this frame.</summary>
    public TouchScreen TouchScreen => Service<TouchScreen>();

    public Mouse Mouse => Service<Mouse>();

    public Keyboard Keyboard => Service<Keyboard>();

    public Gyroscope Gyroscope => Service<Gyroscope>();

    /// <summary>The downloaded bundles: the cache, its downloads and the bundles loaded from it.</summary>
    public BundleCache Bundles => Service<BundleCache>();

    /// <summary>The bundle manifests, fetched once per address.</summary>
    public BundleManifestService BundleManifests => Service<BundleManifestService>();

    /// <summary>The types bundles may name.</summary>
    public ContentTypes ContentTypes => Service<ContentTypes>();

    public TweenRegistry Tweens => Service<TweenRegistry>();

    /// <summary>The 3D physics world: raycasts and gravity.</summary>
    public Physics3D Physics => Service<Physics3D>();

    public ShaderRegistry Shaders => Service<ShaderRegistry>();

    public RenderSettings RenderSettings => Service<RenderSettings>();

    /// <summary>What the screen shows, for captures and recordings.</summary>
    public FrameBuffer FrameBuffer => Service<FrameBuffer>();

    public SystemLanguage SystemLanguage => Service<SystemLanguage>();

    /// <summary>The image-target tracking: its data sets, tracker and trackables.</summary>
    public ImageTargetSdk ImageTargets => Service<ImageTargetSdk>();

    /// <summary>The system share sheet.</summary>
    public RecordingShareSheet ShareSheet => Service<RecordingShareSheet>();

    /// <summary>The system's short messages.</summary>
    public RecordingToasts Toasts => Service<RecordingToasts>();

    /// <summary>The system browser.</summary>
    public RecordingBrowser Browser => Service<RecordingBrowser>();

    /// <summary>The full-screen movie player.</summary>
    public RecordingMoviePlayer MoviePlayer => Service<RecordingMoviePlayer>();

    /// <summary>The device gallery photos and videos are saved to.</summary>
    public GallerySaver Gallery => Service<GallerySaver>();

    public AnalyticsSdk Analytics => Service<AnalyticsSdk>();

    /// <summary>How the module's work ended, by name, as the module tells it.</summary>
    public OutcomeRecord Outcomes => Service<OutcomeRecord>();

    /// <summary>The debug options, set from the command line or a device script.</summary>
    public DebugConsole DebugConsole => Service<DebugConsole>();

    /// <summary>The debug labels drawn by the debug-UI pass.</summary>
    public DebugGui DebugGui => Service<DebugGui>();
}
