using System.Diagnostics;
using Plax.Engine.Core;
using Plax.Scenes;

namespace Plax.Host;

/// <summary>
/// Runs the module as the phone would: the launch string in the intent extra "arguments", frames of
/// 1/30 s of game time, paced to the wall clock only while outside work is in flight.
/// </summary>
internal sealed class HostRun
{
    public const float FrameTime = 1f / 30f;

    private readonly HostOptions _options;
    private BackendHosting? _backend;

    public HostRun(HostOptions options) => _options = options;

    /// <summary>Every line the last run logged.</summary>
    public CapturingLogSink? Logs { get; private set; }

    /// <summary>Runs the module; the exit code is non-zero exactly when an error was logged.</summary>
    public int Run()
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            PersistentDataPath = _options.DataFolder,
            IsDebugBuild = _options.DebugBuild,
            IsEditor = _options.Editor,
            Seed = _options.Seed,
            LogToConsole = true,
        });
        Logs = runtime.Logs;
        if (_options.HasLaunchString) runtime.Host.SetExtra("arguments", _options.LaunchString);
        PlaxModule.Install(runtime);
        using var bucket = BucketHosting.Start(runtime, _options.BucketUrl);
        using var backend = BackendHosting.Start(runtime, _options.BackendUrl);
        _backend = backend;
        if (!HostScript.Start(runtime, _options.ScriptFile)) return Summarise(runtime, "the device script could not be read");

        if (!Boot(runtime)) return Summarise(runtime, "the module could not start");

        var frames = (int)MathF.Ceiling(_options.Seconds / FrameTime);
        var clock = Stopwatch.StartNew();
        var paced = TimeSpan.Zero;
        for (var i = 0; i < frames; i++)
        {
            var inFlight = runtime.HasOutsideWorkInFlight;
            if (!runtime.Step(FrameTime)) break;
            if (inFlight || runtime.HasOutsideWorkInFlight)
            {
                // Game time must not run ahead of the world it waits on.
                paced += TimeSpan.FromSeconds(FrameTime);
                var ahead = paced - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            else
            {
                paced = clock.Elapsed;
            }
        }
        return Summarise(runtime, runtime.Host.ReturnedToHost ? "the module returned to the host" : "the time ran out");
    }

    /// <summary>Opens the boot scene, which reads the launch string and loads the scene it names.</summary>
    private static bool Boot(Runtime runtime) => runtime.Scenes.LoadAsync(PlaxModule.BootScene) is not null;

    private int Summarise(Runtime runtime, string ending)
    {
        var errors = runtime.Logs.Errors.Count;
        Console.WriteLine();
        Console.WriteLine($"== {ending} after {runtime.Time.FrameCount} frames ({runtime.Time.TimeSinceStart:0.00} s of game time)");
        Console.WriteLine("== preferences:");
        foreach (var key in runtime.Preferences.Keys)
            Console.WriteLine($"   {key} = {runtime.Preferences.Describe(key)}");
        CaptureReport.Print(runtime);
        ArReport.Print(runtime);
        _backend?.Print();
        Console.WriteLine($"== {errors} error(s) logged");
        return errors > 0 ? 1 : 0;
    }
}
