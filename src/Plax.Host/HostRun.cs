using Plax.Engine.Core;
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
internal sealed partial class HostRun
{
    public const float FrameTime = 1f / 30f;

    private readonly HostOutput _output;
    private readonly TextWriter _error;

    /// <param name="places">Where the run finds what the command line does not name: the settings file, the default data folder, ...</param>
    /// <param name="output">The module's log and the summary (standard output by default).</param>
    /// <param name="error">The host's own faults (standard error by default).</param>
    public HostRun(HostOptions options, HostPlaces places, TextWriter? output = null, TextWriter? error = null)
    {
        Options = options;
        Places = places;
        // Outside text in an error line (a path, a file or member name) is shown printable, and a line lost changes no exit code.
        _error = HostOutput.StandardError(error ?? Console.Error);
        _output = HostOutput.Guarding(output ?? Console.Out, _error);
    }

    public HostOptions Options { get; }

    /// <summary>The host's places; its settings file is read once and handed to the runtime.</summary>
    public HostPlaces Places { get; }

    /// <summary>The runtime of the last run.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Every line the last run logged.</summary>
    public CapturingLogSink? Logs => Runtime?.Logs;

    public HostDataFolder? DataFolder { get; private set; }

    /// <summary>The signals the run takes while it runs; a test gives one there as the system would.</summary>
    internal HostSignals? Signals { get; private set; }

    public BackendHosting? Backend { get; private set; }

    /// <summary>The playing device script of the last run, if one was given.</summary>
    public DeviceScriptPlayback? Script { get; private set; }

    /// <summary>The device script file of the last run: the one given with --script, or the scene's default.</summary>
    public string? ScriptFile { get; private set; }

    /// <summary>The debug options as they were when the module quit, before its scenes were torn down; null while it runs.</summary>
    public IReadOnlyList<string>? DebugOptionsAtQuit { get; private set; }

    /// <summary>The --debug-option assignments that took no effect, with why (see <see cref="HostDebugOptions.Apply"/>).</summary>
    public IReadOnlyList<(string Assignment, string Why)> DebugOptionsNotApplied { get; private set; } = [];

    /// <summary>The recordings the end of the last run discarded, each a line for the summary.</summary>
    public IReadOnlyList<string> RecordingsDiscarded { get; private set; } = [];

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
        Signals = signals;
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

    // The stages of a run, in order (HostRun.Stages.cs); each early return ends the run there.
    private int Run(HostSignals signals)
    {
        var reads = BeginReading();
        PrepareServers();
        if (Refused(reads.Script)) return HostExitCode.Usage;
        // The folder the look opened, held by the look until the open takes it over.
        using var examined = ExamineDataFolder();
        var settings = CheckSettings(reads.Settings);
        OpenDataFolder(examined, signals.Stopping);
        var runtimeOptions = RuntimeOptionsOf(settings);
        if (Options.ListDebugOptions) return ListDebugOptions(runtimeOptions);
        var servers = BeginServers(settings, reads.Samples);
        // A scene's default script is read beside the runtime's set-up too.
        var scriptRead = reads.Script ?? BeginDefaultScript(reads.Settings);
        using var runtime = MakeRuntime(runtimeOptions, servers);
        Install(runtime);
        using var bucket = servers.Bucket.Finish(runtime);
        using var backend = servers.Backend.Finish(runtime);
        Backend = backend;
        if (!PlayScript(runtime, scriptRead)) return Summarise("the device script could not be read", signals);
        if (!Boot(runtime)) return Summarise("the module could not start", signals);
        var (ending, readerGone) = StepFrames(runtime, signals);
        DiscardRecordings(runtime);
        return Summarise(ending, signals, readerGone);
    }

    /// <summary>
    /// Why the script's expectations not reached are not failures, in at most <see cref="NotCheckedLength"/>
    /// characters: a launch string the script is not written for, a run stopped by a signal, whose reader
    /// left, or that ended before its script's last step; null when they are.
    /// </summary>
    public string? ExpectationsNotChecked { get; private set; }

    /// <summary>The most characters <see cref="ExpectationsNotChecked"/> takes.</summary>
    public const int NotCheckedLength = 100;

    /// <summary>The script's expectations its session did not reach by the end of the run, in script order.</summary>
    public IReadOnlyList<DeviceScriptExpectation> UnmetExpectations { get; private set; } = [];

    // A session that fell short of what its script expects is one line each on the error writer (printable
    // there), and exit 1; a launch string the script is not written for is one line there, and a run that did
    // not play to its script's end (nor to the module's return) only lists what its session had not reached
    // yet as not checked.
    private void CheckExpectations(bool readerGone, HostSignals signals)
    {
        if (Script is not { Script.Expectations.Count: > 0 } playback) return;
        var writtenFor = HostScript.Covers(playback.Script, Options.LaunchString);
        if (!writtenFor) _error.WriteLine($"plax host: {HostScript.NotWrittenFor(playback.Script, given: Options.ScriptFile is not null)}");
        ExpectationsNotChecked = !writtenFor ? "the launch string is none its script is written for"
            : signals.Received is { } signal ? $"the run was stopped by {signal}"
            : readerGone ? "the reader of standard output has gone"
            : Runtime!.Host.ReturnedToHost ? null
            : HostScript.EndedBeforeItsEnd(playback, Runtime.Time.TimeSinceStart, FrameTime);
        UnmetExpectations = playback.Script.Expectations.Where(e => !HostScript.Reached(Runtime!, e)).ToArray();
        if (ExpectationsNotChecked is not null) return;
        foreach (var unmet in UnmetExpectations)
            _error.WriteLine($"plax host: the session did not reach what its device script expects: {unmet}"
                + (HostScript.Shortfall(Runtime!, unmet) is { } how ? $" ({how})" : ""));
    }

    /// <summary>
    /// The line a release run without a launch string begins with, on the error writer: it offers the first
    /// the default scripts of <paramref name="places"/> are written for.
    /// </summary>
    public static string NoLaunchString(HostPlaces places) =>
        "plax host: no launch string: the module waits for one until the time runs out; give one"
        + (HostScript.DefaultLaunches(places.ScriptsFolder) is [var (_, launches), ..] ? $" such as \"{launches[0]}\"" : "") + " (--help lists the scenes)";

    // Told on the error writer as they are applied, and kept for the summary.
    private void WarnNotApplied(IReadOnlyList<(string Assignment, string Why)> notApplied)
    {
        DebugOptionsNotApplied = notApplied;
        foreach (var (assignment, why) in notApplied) _error.WriteLine(HostDebugOptions.NotAppliedWarning(assignment, why));
    }

    private int Summarise(string ending, HostSignals signals, bool readerGone = false)
    {
        CheckExpectations(readerGone, signals);
        if (signals.Received is { } signal) ending = $"stopped by {signal}";
        HostSummary.Print(Report(), ending, _output);
        if (signals.Received is not null) return signals.ExitCode;
        var fellShort = ExpectationsNotChecked is null && UnmetExpectations.Count > 0;
        return Runtime!.Logs.Errors.Count > 0 || fellShort ? HostExitCode.Failure : HostExitCode.Success;
    }

    // What the summary tells of the run that ended.
    private HostRunReport Report()
    {
        var runtime = Runtime!;
        return new HostRunReport(
            runtime,
            DataFolder!.Path + (DataFolder.Fresh ? FreshDataFolders.Label : ""),
            DataFolder.Written(),
            Options.Verbose,
            Backend?.Calls ?? [],
            DebugOptionsAtQuit,
            DebugOptionsNotApplied,
            RecordingsDiscarded,
            Script,
            ScriptFile,
            ExpectationsNotChecked,
            UnmetExpectations,
            expectation => HostScript.Shortfall(runtime, expectation));
    }
}
