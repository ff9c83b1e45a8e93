using System.Diagnostics;
using System.Globalization;
using Plax.DevServer;
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Engine.Debugging;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.Host.CommandLine;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;
using Plax.Host.Output;
using Plax.Host.Script;

namespace Plax.Host;

/// <summary>
/// Runs the module as the phone would: the launch string in the intent extra "arguments", frames of
/// 1/30 s of game time, paced to the wall clock only while outside work is in flight. Ctrl-C or SIGTERM
/// ends the run early, still with its summary.
/// </summary>
internal sealed class HostRun
{
    public const float FrameTime = 1f / 30f;

    private readonly TextWriter _output;
    private readonly TextWriter _error;

    /// <param name="output">The module's log and the summary (standard output by default).</param>
    /// <param name="error">The host's own faults (standard error by default).</param>
    public HostRun(HostOptions options, TextWriter? output = null, TextWriter? error = null)
    {
        Options = options;
        _output = output ?? Console.Out;
        // Outside text in an error line (a path, a file or member name) is shown printable, and a line lost changes no exit code.
        _error = HostOutput.StandardError(error ?? Console.Error);
    }

    public HostOptions Options { get; }

    /// <summary>The settings file (by default the one beside the program), read once and handed to the runtime.</summary>
    internal string SettingsFile { get; init; } = Settings.DefaultFile;

    /// <summary>The runtime of the last run.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Every line the last run logged.</summary>
    public CapturingLogSink? Logs => Runtime?.Logs;

    public HostDataFolder? DataFolder { get; private set; }

    public BackendHosting? Backend { get; private set; }

    /// <summary>The playing device script of the last run, if one was given.</summary>
    public DeviceScriptPlayback? Script { get; private set; }

    /// <summary>The device script file of the last run: the one given with --script, or the scene's default.</summary>
    public string? ScriptFile { get; private set; }

    /// <summary>The debug options as they were when the module quit, before its scenes were torn down; null while it runs.</summary>
    public IReadOnlyList<string>? DebugOptionsAtQuit { get; private set; }

    /// <summary>The --debug-option assignments that took no effect, with why (see <see cref="HostDebugOptions.Apply"/>).</summary>
    public IReadOnlyList<(string Assignment, string Why)> DebugOptionsNotApplied { get; private set; } = [];

    /// <summary>The loopback servers the last run began: the content bucket's and the game backend's (none given --bucket / --backend).</summary>
    public int ServersStarted { get; private set; }

    /// <summary>
    /// Runs the module; the exit code is non-zero exactly when an error was logged or the session did not
    /// reach what its device script expects: 1, or 130 / 143 for a run stopped by Ctrl-C / SIGTERM. A fault
    /// of the host's own set-up is one line on the error writer and 1.
    /// Before anything is made, in this order: a mistake on the command line (a debug option the console
    /// refuses, a --script that cannot be played, a scene the module does not have) is refused with 2, a
    /// setting that cannot be used with 1;
    /// then the data folder is opened (a fault: 1) before any server starts or file is written in it.
    /// </summary>
    public int Run()
    {
        using var mask = new PrivateFileMask();
        using var signals = new HostSignals();
        try
        {
            return Run(signals);
        }
        catch (HostException e)
        {
            _error.WriteLine($"plax host: {e.Message}");
            return HostExitCode.Failure;
        }
        finally
        {
            // The data folder's lock is held for the whole run, and released for the next one in this process.
            DataFolder?.Dispose();
        }
    }

    private int Run(HostSignals signals)
    {
        // The settings and a given script are read on other threads while the command line is checked;
        // both are awaited before any folder is made.
        var settingsRead = Task.Run(() => Settings.Load(SettingsFile));
        // So are the sample sources the bucket's pack is named by (only read: the pack is looked up later).
        var samplesRead = Options.BucketUrl is null && !Options.ListDebugOptions ? BucketHosting.ReadSamples() : null;
        var givenScript = Options.ScriptFile is { } given && HostScript.Fault(given) is null ? HostScript.BeginRead(given, Options.DebugBuild, settingsRead) : null;
        // SQLite's first use, the longest part of the development backend's start, begins at once (in memory),
        // and so does the servers' code, with nothing listening until the data folder is open.
        if (!Options.ListDebugOptions && Options.BackendUrl is null) GameBackendServer.Prepare();
        if (!Options.ListDebugOptions && (Options.BucketUrl is null || Options.BackendUrl is null)) LoopbackServer.Prepare();

        if ((LaunchCheck.Refusal(Options.LaunchString) ?? HostDebugOptions.Refusal(Options.DebugOptions) ?? HostScript.Refusal(Options.ScriptFile, givenScript)) is { } refusal)
        {
            _error.WriteLine($"plax host: {refusal}");
            return HostExitCode.Usage;
        }
        // While the file is read, the declared settings are gathered (their owners' types readied) and the
        // data folder is looked at, nothing made: a fault it has is told after the settings'.
        _ = HostSettingsCheck.Declared;
        var examined = HostDataFolder.Examine(Options);
        // The folder the look opened, closed here should the run stop before the open takes it over.
        using var looked = examined.Folder;
        var settings = HostSettingsCheck.Read(() => settingsRead.GetAwaiter().GetResult(), SettingsFile);
        // Told before a refusal, which a misspelt key may explain.
        foreach (var warning in HostSettingsCheck.Warnings(settings)) _error.WriteLine($"plax host: warning: {warning}");
        if (HostSettingsCheck.Refusal(settings, SettingsFile, Options.BackendUrl is null) is { } unusable) throw new HostException(unusable);

        DataFolder = HostDataFolder.Open(Options, examined);
        if (Options.LaunchString.Length == 0 && !Options.DebugBuild && !Options.Editor && !Options.ListDebugOptions)
            _error.WriteLine(NoLaunchString);
        var runtimeOptions = new RuntimeOptions
        {
            PersistentFolder = DataFolder.Folder,
            IsDebugBuild = Options.DebugBuild,
            IsEditor = Options.Editor,
            Seed = Options.Seed,
            LogWriter = _output,
            Settings = settings,
        };
        if (Options.ListDebugOptions)
        {
            if (_output is HostOutput guarded) guarded.Printing = "the list of debug options";
            using var listing = new Runtime(runtimeOptions);
            Runtime = listing;
            PlaxModule.Install(listing);
            WarnNotApplied(HostDebugOptions.Apply(listing, Options.DebugOptions));
            ListDebugOptions(listing);
            return listing.Logs.Errors.Count > 0 ? HostExitCode.Failure : HostExitCode.Success;
        }
        // The servers start beside the runtime's set-up and the module's install, from the settings read
        // above (the runtime's own).
        var bucketStart = BucketHosting.Begin(settings, Options.BucketUrl, samplesRead);
        if (Options.BucketUrl is null) ServersStarted++;
        var backendStart = BackendHosting.Begin(settings, DataFolder.Folder, Options.BackendUrl);
        if (Options.BackendUrl is null) ServersStarted++;
        // A scene's default script is read beside the runtime's set-up too.
        var scriptRead = givenScript ?? HostScript.BeginRead(HostScript.DefaultScriptOf(Options.HasLaunchString ? Options.LaunchString : null), Options.DebugBuild, settingsRead);
        Runtime runtime;
        try
        {
            runtime = new Runtime(runtimeOptions);
        }
        catch
        {
            bucketStart.Abandon();
            backendStart.Abandon();
            throw;
        }
        using var running = runtime;
        Runtime = runtime;
        foreach (var warning in DataFolder.Warnings) Log.Warning(warning);
        // The options look the scene's objects up by name: read before the quit tears the scenes down.
        runtime.App.Quitting += () => DebugOptionsAtQuit = runtime.DebugConsole.Describe().ToList();
        if (Options.HasLaunchString) runtime.Host.SetExtra("arguments", Options.LaunchString);
        PlaxModule.Install(runtime);
        // Options on scene objects need a device-script step once the scene is there.
        HostDebugOptions.ApplyAtBoot(runtime, Options.DebugOptions, PlaxModule.BootScene, WarnNotApplied);
        using var bucket = bucketStart.Finish(runtime);
        using var backend = backendStart.Finish(runtime);
        Backend = backend;
        ScriptFile = Options.ScriptFile ?? scriptRead?.File;
        if (!HostScript.Play(runtime, ScriptFile, out var script, scriptRead)) return Summarise("the device script could not be read", signals);
        Script = script;

        if (!Boot(runtime)) return Summarise("the module could not start", signals);

        // Counted in double: any finite number of seconds is a whole number of frames.
        var frames = Math.Ceiling(Options.Seconds / (double)FrameTime);
        var clock = Stopwatch.StartNew();
        var paced = TimeSpan.Zero;
        var readerGone = false;
        // Without --seconds, the frames the script waited for requests are added: its last step still comes.
        for (var i = 0L; i < frames + (Options.HasSeconds ? 0 : script?.HeldFrames ?? 0) && signals.Received is null; i++)
        {
            // As a Unix tool does, the run ends when the reader of its output has gone.
            if (_output is HostOutput output && output.ReaderGone())
            {
                readerGone = true;
                break;
            }
            var inFlight = runtime.HasOutsideWorkInFlight;
            if (!runtime.Step(FrameTime)) break;
            if (inFlight || runtime.HasOutsideWorkInFlight)
            {
                // Game time must not run ahead of the world it waits on.
                paced += TimeSpan.FromSeconds(FrameTime);
                var ahead = paced - clock.Elapsed;
                if (ahead > TimeSpan.Zero) signals.Wait(ahead);
            }
            else
            {
                paced = clock.Elapsed;
            }
        }
        return Summarise(readerGone ? "the reader of standard output has gone" : runtime.Host.ReturnedToHost ? "the module returned to the host" : "the time ran out", signals, readerGone);
    }

    /// <summary>
    /// Why the script's expectations not reached are not failures (a run cut to --seconds, stopped by a
    /// signal, or whose reader left); null when they are.
    /// </summary>
    public string? ExpectationsNotChecked { get; private set; }

    /// <summary>The script's expectations its session did not reach by the end of the run, in script order.</summary>
    public IReadOnlyList<DeviceScriptExpectation> UnmetExpectations { get; private set; } = [];

    // A session that fell short of what its script expects is one line each on the error writer (printable
    // there), and exit 1; a run that did not play to its own end only lists what its session had not reached
    // yet as not checked.
    private void CheckExpectations(bool readerGone, HostSignals signals)
    {
        if (Script is not { Script.Expectations.Count: > 0 } playback) return;
        ExpectationsNotChecked = HostScript.NotWrittenFor(playback.Script, Options.LaunchString) is { } other ? other
            : signals.Received is { } signal ? $"stopped by {signal}"
            : readerGone ? "the reader of standard output has gone"
            : Options.HasSeconds ? "the run's length was given with --seconds"
            : null;
        UnmetExpectations = playback.Script.Expectations.Where(e => !HostScript.Reached(this, e)).ToArray();
        if (ExpectationsNotChecked is not null) return;
        foreach (var unmet in UnmetExpectations)
            _error.WriteLine($"plax host: the session did not reach what its device script expects: {unmet}"
                + (HostScript.Shortfall(this, unmet) is { } how ? $" ({how})" : ""));
    }

    /// <summary>The line a release run without a launch string begins with, on the error writer: it offers the first a default script is written for.</summary>
    public static string NoLaunchString =>
        "plax host: no launch string: the module waits for one until the time runs out; give one"
        + (HostScript.DefaultLaunches() is [var (_, launches), ..] ? $" such as \"{launches[0]}\"" : "") + " (--help lists the scenes)";

    // One line per option: group, name, value, kind, step and range.
    private void ListDebugOptions(Runtime runtime)
    {
        foreach (var option in runtime.DebugConsole.Options)
        {
            var kind = option.IsButton ? "button" : option.ValueType!.Name + (option.IsReadOnly ? ", read only" : "");
            var step = option.Step is { } s ? $", step {s.ToString(CultureInfo.InvariantCulture)}" : "";
            var range = option.Range is { } r ? $", {r.Min.ToString(CultureInfo.InvariantCulture)}..{r.Max.ToString(CultureInfo.InvariantCulture)}" : "";
            var value = option.IsButton ? "" : " = " + option.ValueText;
            // A value may be a stored one: printed as the log prints a text.
            _output.WriteLine(Log.Printable($"{option.Category}: {option.Name}{value} ({kind}{step}{range})"));
        }
    }

    // Told on the error writer as they are applied, and kept for the summary.
    private void WarnNotApplied(IReadOnlyList<(string Assignment, string Why)> notApplied)
    {
        DebugOptionsNotApplied = notApplied;
        foreach (var (assignment, why) in notApplied) _error.WriteLine(HostDebugOptions.NotAppliedWarning(assignment, why));
    }

    /// <summary>Opens the boot scene, which reads the launch string and loads the scene it names.</summary>
    private static bool Boot(Runtime runtime) => runtime.Scenes.LoadAsync(PlaxModule.BootScene) is not null;

    private int Summarise(string ending, HostSignals signals, bool readerGone = false)
    {
        CheckExpectations(readerGone, signals);
        if (signals.Received is { } signal) ending = $"stopped by {signal}";
        HostSummary.Print(this, ending, _output);
        if (signals.Received is not null) return signals.ExitCode;
        var fellShort = ExpectationsNotChecked is null && UnmetExpectations.Count > 0;
        return Runtime!.Logs.Errors.Count > 0 || fellShort ? HostExitCode.Failure : HostExitCode.Success;
    }
}
