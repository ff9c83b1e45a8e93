using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Engine.Video;

namespace Plax.Shell;

/// <summary>
/// The one service object that survives every scene load: frame-rate and sleep policy, the debug
/// version label, and deferred actions that outlive the scene of the component asking for them.
/// </summary>
public partial class SystemManager : Behaviour
{
    /// <summary>Declared for full-screen movie requests; never raised.</summary>
    public static event Action<string>? PlayFullScreenMovie;

    public Camera? mainCamera;
    public Camera? uiCamera;
    public bool showVersion;
    public Text? versionText;

    private static SystemManager? _instance;

    /// <summary>The cached instance; searched again once the cached object is gone.</summary>
    public static SystemManager? Instance
    {
        get
        {
            if (Component.IsMissing(_instance)) _instance = Runtime.Current?.FindFirst<SystemManager>();
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        Runtime.KeepAcrossLoads(SceneObject);
        Runtime.App.TargetFrameRate = 60;
        Runtime.App.SleepTimeout = AppInfo.NeverSleep;
        if (mainCamera is null) mainCamera = Camera.Main;
        if (versionText is not null)
        {
            versionText.Enabled = showVersion && (Runtime.App.IsDebugBuild || Runtime.App.IsEditor);
            versionText.text = "v" + Runtime.App.Version;
        }
    }

    /// <summary>Runs <paramref name="execute"/> at the end of the current frame.</summary>
    public void EndFrameExecution(Action execute) => StartRoutine(EndFrameRoutine(execute));

    /// <summary>Runs <paramref name="execute"/> once <paramref name="time"/> seconds of scaled time have passed.</summary>
    public void TimeExecution(float time, Action execute) => StartRoutine(TimeRoutine(time, execute));

    /// <summary>Runs <paramref name="execute"/> with <paramref name="ret"/> once <paramref name="time"/> seconds have passed.</summary>
    public void TimeExecution<T>(float time, T ret, Action<T> execute) where T : struct =>
        StartRoutine(TimeRoutine(time, () => execute(ret)));

    /// <summary>Runs <paramref name="execute"/> after <paramref name="numFrames"/> frames; at once for 0 or fewer.</summary>
    public void NextFramesExecution(int numFrames, Action execute)
    {
        if (numFrames <= 0)
        {
            execute();
            return;
        }
        StartRoutine(FramesRoutine(numFrames, execute));
    }

    /// <summary>
    /// Loads the object template at <paramref name="path"/>, waits <paramref name="frames"/> more frames and
    /// passes an instance of it to <paramref name="callback"/>; null (with an error) when the path holds no template.
    /// </summary>
    public void LoadAsync(int frames, string path, Action<SceneObject?> callback) =>
        StartRoutine(LoadRoutine(frames, path, callback));

    /// <summary>Stops every tween of <paramref name="obj"/>, then runs <paramref name="execute"/> at the end of the frame.</summary>
    public void GlidexStop(SceneObject? obj, Action execute)
    {
        if (obj is not null) Runtime.Tweens.Stop(obj);
        EndFrameExecution(execute);
    }

    /// <summary>Stops the tween named <paramref name="name"/> of <paramref name="obj"/>, then runs <paramref name="execute"/> at the end of the frame.</summary>
    public void GlidexStop(SceneObject? obj, string name, Action execute)
    {
        if (obj is not null) Runtime.Tweens.Stop(obj, name);
        EndFrameExecution(execute);
    }

    /// <summary>Kept for old callers; does nothing.</summary>
    public void uGlidexStop(SceneObject? obj, Action execute) => Log.Message("Deprecated...");

    /// <summary>Kept for old callers; does nothing.</summary>
    public void uGlidexStop(SceneObject? obj, string name, Action execute) => Log.Message("Deprecated...");

    /// <summary>Creates the persistent system manager from <paramref name="template"/> when none exists (and a template is given).</summary>
    public static void CreateIfMissing(SceneObject? template)
    {
        if (Instance is null && template is not null) Runtime.Current?.Instantiate(template);
    }

    /// <summary>Sets the layer of <paramref name="obj"/> and of all its descendants, each parent before its children.</summary>
    public static void SetLayerRecursive(Transform obj, int layer)
    {
        obj.SceneObject.Layer = layer;
        foreach (var child in obj.Children.ToArray()) SetLayerRecursive(child, layer);
    }

    /// <summary>Plays <paramref name="filename"/> full screen on black, fitted with its aspect kept; any touch ends it.</summary>
    public void PlayMovie(string filename)
    {
        if (string.IsNullOrEmpty(filename)) return;
        Runtime.MoviePlayer.Play(filename, Color.Black, MovieControlMode.CancelOnInput, MovieScalingMode.AspectFit);
    }

    private IEnumerator LoadRoutine(int frames, string path, Action<SceneObject?> callback)
    {
        var request = Runtime.Resources.LoadAsync(path);
        yield return request;
        for (var i = 0; i < frames; i++) yield return null;
        if (request.Asset is not SceneObject template)
        {
            var found = request.Asset is null ? "nothing" : "a " + request.Asset.GetType().Name;
            Log.Error($"SystemManager.LoadAsync: '{path}' holds {found}, not an object template");
            callback(null);
            yield break;
        }
        callback(Runtime.Instantiate(template));
    }

    private static IEnumerator EndFrameRoutine(Action execute)
    {
        yield return WaitEndOfFrame.Instance;
        execute();
    }

    private static IEnumerator TimeRoutine(float time, Action execute)
    {
        yield return new WaitSeconds(time);
        execute();
    }

    private static IEnumerator FramesRoutine(int numFrames, Action execute)
    {
        for (var i = 0; i < numFrames; i++) yield return null;
        execute();
    }

    internal static void RaisePlayFullScreenMovie(string file) => PlayFullScreenMovie?.Invoke(file);
}
