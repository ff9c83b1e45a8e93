using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Rendering;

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
