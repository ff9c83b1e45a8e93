namespace Plax.Engine.Core;

/// <summary>Facts about the running application and the few policies it sets.</summary>
public sealed class AppInfo
{
    /// <summary>True in a development build.</summary>
    public bool IsDebugBuild { get; set; }

    /// <summary>True when running inside the authoring editor.</summary>
    public bool IsEditor { get; set; }

    /// <summary>True when running as the Android app (the phone the host stands in for); tests may clear it.</summary>
    public bool IsAndroid { get; set; } = true;

    /// <summary>The application's version text.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>Requested frames per second; -1 is the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds before the screen sleeps; <see cref="NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    internal const int SystemSetting = -2;

    /// <summary>Set once the module asked to quit back to the host.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the module quits, before its objects are torn down.</summary>
    public event Action? Quitting;

    // The runtime's teardown: at the end of the current frame, or at once between frames.
    internal Action? TearDown { get; set; }

    /// <summary>
    /// Stops the module: the runtime runs no further frames, and every object is disabled and destroyed,
    /// the loaded scenes first in load order, the objects kept across loads last.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
        TearDown?.Invoke();
    }
}
