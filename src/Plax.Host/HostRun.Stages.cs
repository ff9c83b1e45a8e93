using System.Diagnostics;
using System.Globalization;
using Plax.DevServer;
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Storage;
using Plax.Host.CommandLine;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;
using Plax.Host.Script;
using Plax.Host.Tools;

namespace Plax.Host;

internal sealed partial class HostRun
{
    // What a run reads on other threads from its start: the settings, the sample sources and a given script.
    private readonly record struct Reads(Task<Settings> Settings, BucketHosting.SampleRead? Samples, HostScript.ScriptRead? Script);

    // The settings and a given script are read on other threads while the command line is checked; both are
    // awaited before any folder is made. So are the sample sources the bucket's pack is named by (only read:
    // the pack is looked up later).
    private Reads BeginReading()
    {
        var settingsRead = Task.Run(() => Settings.Load(Places.SettingsFile, PlaxSettings.Naming));
        var samplesRead = Options.BucketUrl is null && !Options.ListDebugOptions ? BucketHosting.ReadSamples(Places) : null;
        var givenScript = Options.ScriptFile is { } given && HostScript.Fault(given) is null ? HostScript.BeginRead(given, Options.DebugBuild, settingsRead) : null;
        return new Reads(settingsRead, samplesRead, givenScript);
    }

    // SQLite's first use, the longest part of the development backend's start, begins at once (in memory),
    // and so does the servers' code, with nothing listening until the data folder is open.
    private void PrepareServers()
    {
        if (!Options.ListDebugOptions && Options.BackendUrl is null) GameBackendServer.Prepare();
        if (!Options.ListDebugOptions && (Options.BucketUrl is null || Options.BackendUrl is null)) LoopbackServer.Prepare();
    }

    // A mistake on the command line (a launch string of no scene, a debug option the console refuses) or in a
    // given script, told on the error writer.
    private bool Refused(HostScript.ScriptRead? givenScript)
    {
        if ((LaunchCheck.Refusal(Options.LaunchString, ContentTools.Commands.Select(c => c.Name).ToArray()) ?? HostDebugOptions.Refusal(Options.DebugOptions) ?? HostScript.Refusal(Options.ScriptFile, givenScript)) is not { } refusal)
            return false;
        _error.WriteLine($"plax host: {refusal}");
        return true;
    }

    // While the file is read, the declared settings are gathered (their owners' types readied) and the
    // data folder is looked at, nothing made: a fault it has is told after the settings'. The folder of
    // --fresh is all to be made.
    private HostDataFolder.Examination ExamineDataFolder()
    {
        _ = HostSettingsCheck.Declared;
        return Options.Fresh ? new HostDataFolder.Examination(null, named: false, null) : HostDataFolder.Examine(Options.DataFolder ?? Places.DataFolder, named: Options.DataFolder is not null);
    }

    // The settings read, their warnings told before a refusal, which a misspelt key may explain.
    private Settings CheckSettings(Task<Settings> settingsRead)
    {
        var settings = HostSettingsCheck.Read(() => settingsRead.GetAwaiter().GetResult(), Places.SettingsFile);
        var unused = Options.ListDebugOptions ? [] : HostSettingsCheck.Unused(settings, servesBucket: Options.BucketUrl is null, servesBackend: Options.BackendUrl is null);
        foreach (var warning in HostSettingsCheck.Warnings(settings).Concat(unused)) _error.WriteLine($"plax host: warning: {warning}");
        if (HostSettingsCheck.Refusal(settings, Places.SettingsFile, Options.BackendUrl is null) is { } unusable) throw new HostException(unusable);
        return settings;
    }

    // The data folder opened before any server starts (a signal ends the sweep of earlier --fresh folders); a
    // release run without a launch string is told what to give.
    private void OpenDataFolder(HostDataFolder.Examination examined, CancellationToken stop)
    {
        DataFolder = Options.Fresh ? HostDataFolder.OpenFresh(Places.FreshParent, stop) : HostDataFolder.Open(examined);
        if (Options.LaunchString.Length == 0 && !Options.DebugBuild && !Options.Editor && !Options.ListDebugOptions)
            _error.WriteLine(NoLaunchString(Places));
    }

    private RuntimeOptions RuntimeOptionsOf(Settings settings) => new()
    {
        PersistentFolder = DataFolder!.Folder,
        IsDebugBuild = Options.DebugBuild,
        IsEditor = Options.Editor,
        Seed = Options.Seed,
        LogWriter = _output,
        Settings = settings,
    };

    // --debug-options: the module installed, the options given applied and every option listed, no server started.
    private int ListDebugOptions(RuntimeOptions runtimeOptions)
    {
        _output.Printing = "the list of debug options";
        using var listing = new Runtime(runtimeOptions);
        Runtime = listing;
        PlaxModule.Install(listing);
        WarnNotApplied(HostDebugOptions.Apply(listing, Options.DebugOptions));
        PrintDebugOptions(listing);
        return listing.Logs.Errors.Count > 0 ? HostExitCode.Failure : HostExitCode.Success;
    }

    // One line per option: group, name, value, kind, step and range.
    private void PrintDebugOptions(Runtime runtime)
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

    // The servers start beside the runtime's set-up and the module's install, from the settings read above
    // (the runtime's own).
    private (HostingStart<BucketHosting> Bucket, HostingStart<BackendHosting> Backend) BeginServers(Settings settings, BucketHosting.SampleRead? samples)
    {
        var bucketStart = BucketHosting.Begin(settings, Options.BucketUrl, Places, samples);
        if (Options.BucketUrl is null) ServersStarted++;
        var backendStart = BackendHosting.Begin(settings, DataFolder!.Folder, Options.BackendUrl);
        if (Options.BackendUrl is null) ServersStarted++;
        return (bucketStart, backendStart);
    }

    private HostScript.ScriptRead? BeginDefaultScript(Task<Settings> settingsRead) =>
        HostScript.BeginRead(HostScript.DefaultScriptOf(Options.HasLaunchString ? Options.LaunchString : null, Places.ScriptsFolder), Options.DebugBuild, settingsRead);

    // A runtime that cannot be made abandons the servers' start, which stops them.
    private Runtime MakeRuntime(RuntimeOptions runtimeOptions, (HostingStart<BucketHosting> Bucket, HostingStart<BackendHosting> Backend) servers)
    {
        Runtime runtime;
        try
        {
            runtime = new Runtime(runtimeOptions);
        }
        catch
        {
            servers.Bucket.Abandon();
            servers.Backend.Abandon();
            throw;
        }
        Runtime = runtime;
        return runtime;
    }

    // The module registered, the launch string in the intent; nothing runs yet.
    private void Install(Runtime runtime)
    {
        foreach (var warning in DataFolder!.Warnings) Log.Warning(warning);
        // The options look the scene's objects up by name: read before the quit tears the scenes down.
        runtime.App.Quitting += () => DebugOptionsAtQuit = runtime.DebugConsole.Describe().ToList();
        if (Options.HasLaunchString) runtime.Host.SetExtra("arguments", Options.LaunchString);
        PlaxModule.Install(runtime);
        // Options on scene objects need a device-script step once the scene is there.
        HostDebugOptions.ApplyAtBoot(runtime, Options.DebugOptions, PlaxModule.BootScene, WarnNotApplied);
    }

    // The given script or the scene's default set to play; false when it cannot be read.
    private bool PlayScript(Runtime runtime, HostScript.ScriptRead? scriptRead)
    {
        ScriptFile = Options.ScriptFile ?? scriptRead?.File;
        if (!HostScript.Play(runtime, ScriptFile, out var script, scriptRead)) return false;
        Script = script;
        return true;
    }

    /// <summary>Opens the boot scene, which reads the launch string and loads the scene it names.</summary>
    private static bool Boot(Runtime runtime) => runtime.Scenes.LoadAsync(PlaxModule.BootScene) is not null;

    // The frames, paced to the wall clock only while outside work is in flight, until the time runs out, the
    // module returns to the host, a signal arrives or the reader of standard output has gone; how it ended.
    // A recording being finished when the time runs out is waited for, as the user's phone would finish
    // saving it: its encoder's own bound ends that wait.
    private (string Ending, bool ReaderGone) StepFrames(Runtime runtime, HostSignals signals)
    {
        // Counted in double: any finite number of seconds is a whole number of frames.
        var frames = Math.Ceiling(Options.Seconds / (double)FrameTime);
        var clock = Stopwatch.StartNew();
        var paced = TimeSpan.Zero;
        var readerGone = false;
        // One frame, paced; false when the run ends before it.
        bool StepOne()
        {
            if (signals.Received is not null) return false;
            // As a Unix tool does, the run ends when the reader of its output has gone.
            if (_output.ReaderGone())
            {
                readerGone = true;
                return false;
            }
            var inFlight = runtime.HasOutsideWorkInFlight;
            if (!runtime.Step(FrameTime)) return false;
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
            return true;
        }
        var stepping = true;
        // Without --seconds, the frames the script waited for are added: its last step still comes.
        for (var i = 0L; stepping && i < frames + (Options.HasSeconds ? 0 : Script?.HeldFrames ?? 0); i++) stepping = StepOne();
        while (stepping && runtime.HasService<VideoRecorders>() && runtime.Service<VideoRecorders>().IsFinishing) stepping = StepOne();
        return (readerGone ? "the reader of standard output has gone" : runtime.Host.ReturnedToHost ? "the module returned to the host" : "the time ran out", readerGone);
    }

    // The recordings still live once the frames have ended (never stopped, or stopped and still being written
    // when a signal came) are ended with their encoders before the summary, which tells each: the module no
    // longer runs to say so.
    private void DiscardRecordings(Runtime runtime)
    {
        if (!runtime.HasService<VideoRecorders>()) return;
        var live = runtime.Service<VideoRecorders>().Live;
        RecordingsDiscarded = live.Select(r => "recording discarded when the run ended, "
            + (r.IsFinishing ? "still being written" : r.IsRecording ? "still being recorded" : "its encoder not started")
            + ": " + Path.GetRelativePath(runtime.Folders.PersistentDataPath, r.OutputPath)).ToArray();
        foreach (var recorder in live) recorder.Dispose();
    }
}
