/*
 * Runs the host as a child process on a scripted stadium session that taps the record button and
 * mostly taps it again to stop. An environment variable swaps the encoder for one that is missing,
 * slow or never ending. Each test then compares three things: the exit code, the lines of the log
 * and summary, and what lies in the Recordings folder. Data, recordings, script and the encoder's
 * process id file share one temporary folder per test, removed at the end.
 */
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostVideoRecorderTests : IDisposable
{
    private const string Launch = "Stadium_AR*en_US*velkora";

    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Data => Path.Combine(_folder.Path, "data");

    private string Recordings => Path.Combine(Data, "Recordings");

    /// <summary>
    /// Handed to the never-ending encoder script and read back after the run, to learn whether the
    /// process it started has outlived the host.
    /// </summary>
    private string ChildIdFile => Path.Combine(_folder.Path, "child.pid");

    // The stadium's start: the door placed and walked up to until it opens and its buttons show; then the
    // record button (the recording begins a second later), and the same place again for its stop button
    // unless the recording is left running. Times are the script's own: the run's 20 s end with them, however
    // long the requests held the script.
    private string RecordScript(double recordAt = 7, double? stopAt = 10)
    {
        // The invariant culture keeps the decimal point: 19.8 must not become 19,8 on a machine
        // with another locale, which would break the JSON.
        string Tap(double at) => $$$"""{"time": {{{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}, "tap": {"finger": 0, "at": [950, 440]}}""";
        var script = Path.Combine(_folder.Path, "record.json");
        // The fixed steps end in a comma because the record tap always follows. The stop tap
        // brings its own comma, so a null stopAt still leaves a valid array.
        File.WriteAllText(script, """
            {"steps": [
                {"frame": 0, "pose": {"position": [0, 1.5, 0], "euler": [0, 0, 0]}},
                {"frame": 0, "session": {"state": "SessionTracking", "reason": "None"}},
                {"time": 2.2, "planeAdded": {"id": "floor", "position": [0, 0, 2], "size": [6, 6]}},
                {"time": 2.4, "tap": {"finger": 0, "at": [540, 134]}},
                {"time": 2.7, "tap": {"finger": 0, "at": [540, 400]}},
                {"time": 3.4, "walk": {"position": [0, 1.5, 3.2], "seconds": 1.5}},
            """ + Tap(recordAt) + (stopAt is { } stop ? ",\n" + Tap(stop) : "") + "\n]}");
        return script;
    }

    /// <summary>
    /// Without maxSeconds the variable is left out of these overrides, so only a test about the
    /// time limit changes it.
    /// </summary>
    private static HostLaunch WithEncoder(string program, string? maxSeconds = null)
    {
        var environment = new Dictionary<string, string?> { ["PLAX_FFMPEGPROGRAM"] = program };
        if (maxSeconds is not null) environment["PLAX_FFMPEGMAXSECONDS"] = maxSeconds;
        return new HostLaunch(Environment: environment);
    }

    /// <summary>
    /// Counts entries of every kind at any depth, so a partial file or an empty subfolder left
    /// behind is noticed too. A Recordings folder that is missing or empty counts as nothing
    /// recorded.
    /// </summary>
    private bool AnythingRecorded() => Directory.Exists(Recordings) && Directory.EnumerateFileSystemEntries(Recordings, "*", SearchOption.AllDirectories).Any();

    [Fact]
    public void A_recording_without_its_program_names_the_install_command_and_the_setting_that_points_at_it()
    {
        // A path in the test's own folder that is never created, so the start fails even on a
        // machine with ffmpeg installed.
        var missing = Path.Combine(_folder.Path, "no-such-ffmpeg");

        var (code, output, error) = HostProcess.RunAs(WithEncoder(missing), Launch, "--script", RecordScript(), "--data", Data, "--seconds", "12");

        Assert.True(code == 1, output + error);
        // Single also proves that the failure is logged only once.
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("[error] The recording could not be saved: ", StringComparison.Ordinal));
        Assert.StartsWith($"[error] The recording could not be saved: The video recorder needs the program '{missing}' (Debian's package ffmpeg), which could not be started: ", line);
        Assert.EndsWith("; install it with sudo apt-get install -y ffmpeg, or point the setting FfmpegProgram (the environment variable PLAX_FFMPEGPROGRAM) at it", line);
        Assert.False(AnythingRecorded());
    }

    [Fact]
    public void An_encoder_that_never_ends_is_waited_for_past_the_runs_time_then_ended_and_the_save_fails()
    {
        var program = EncoderScripts.NeverEnding(_folder.Path, ChildIdFile);

        // The run's time ends a few frames after the stop: the run waits for the encoder, a second at most.
        var (code, output, error) = HostProcess.RunAs(WithEncoder(program, "1"), Launch, "--script", RecordScript(18, 19.8), "--data", Data);

        Assert.True(code == 1, output + error);
        Assert.Contains($"\n[error] The recording could not be saved: The video could not be written: '{program}' did not finish the video within 1 s after the recording stopped, "
            + "and was ended; allow it longer with the setting FfmpegMaxSeconds (the environment variable PLAX_FFMPEGMAXSECONDS)\n", output);
        // A failed save must not be reported as a saved video or as a discarded one, and the
        // toasts and gallery stay empty.
        Assert.DoesNotContain("Saved recording to: ", output);
        Assert.DoesNotContain("recording discarded", output);
        Assert.Equal(["none"], SummarySection.Of(output, "toasts"));
        Assert.Equal(["none"], SummarySection.Of(output, "gallery"));
        Assert.False(AnythingRecorded());
        // Passes when no child id can be read or when that child is gone. It fails only for a
        // child still running, which would mean that ending the encoder left its own child behind.
        Assert.False(EncoderScripts.ChildId(ChildIdFile) is not { } child || EncoderScripts.IsRunning(child), "the encoder's child was not ended");
    }

    public static TheoryData<string> LateEncoders => new() { "starts late", "ends late" };

    [Theory]
    [MemberData(nameof(LateEncoders))]
    public void An_encoder_still_at_work_when_the_runs_time_ends_is_waited_for_and_its_video_saved(string how)
    {
        // The late encoders must produce a real video, whose codec is probed below, so this test
        // needs ffmpeg itself.
        MediaProbe.RequireFfmpeg();
        var program = how == "starts late" ? EncoderScripts.StartingLate(_folder.Path, 2) : EncoderScripts.EndingLate(_folder.Path, 2);

        // The stop at 19.8 s leaves 0.2 s of the 20 s run, less than the encoder's delay of 2, so
        // the save can succeed only if the host waits beyond the run's time. The limit is not
        // overridden here.
        var (code, output, error) = HostProcess.RunAs(WithEncoder(program), Launch, "--script", RecordScript(18, 19.8), "--data", Data);

        Assert.True(code == 0, output + error);
        Assert.Contains("\nSaved recording to: " + Recordings, output);
        Assert.Contains("toast 'Video Saved!' (short)", SummarySection.Of(output, "toasts"));
        // One entry in the folder means the finished video is there with no temporary file beside
        // it.
        var video = Assert.Single(Directory.GetFileSystemEntries(Recordings));
        Assert.Equal("h264", MediaProbe.Read(video).Codec);
    }

    public static TheoryData<string, string> Discards => new()
    {
        // Never stopped: the run's time ends while it records.
        { "the time runs out", "recorded" },
        // Stopped, and a signal ends the run while its encoder is still at work.
        { "SIGTERM", "written" },
    };

    [Theory]
    [MemberData(nameof(Discards))]
    public async Task A_recording_the_runs_end_discards_is_told_in_the_summary_and_leaves_nothing(string how, string state)
    {
        // An encoder that never finishes by itself makes sure that the video is incomplete when
        // the run ends, in both cases.
        var program = EncoderScripts.NeverEnding(_folder.Path, ChildIdFile);
        int code;
        string output, error;
        if (how == "SIGTERM")
        {
            using var host = HostProcess.StartAs(WithEncoder(program), Launch, "--script", RecordScript(), "--data", Data);
            // The signal must come after the stop tap has been handled. Sent earlier, it would
            // find the recording still running, and the summary would say recorded instead of
            // written.
            await host.WaitForLineAsync("Stop recording");
            host.Signal("TERM");
            (code, output, error) = host.WaitForExit();
        }
        else
        {
            (code, output, error) = HostProcess.RunAs(WithEncoder(program), Launch, "--script", RecordScript(stopAt: null), "--data", Data, "--seconds", "9");
        }

        // A signal gives 128 plus its number, 143 for SIGTERM. Running out of time is a normal end
        // with 0, since the discard is a warning and not an error.
        Assert.True(code == (how == "SIGTERM" ? 143 : 0), output + error);
        var told = Assert.Single(output.Split('\n'), l => l.Contains("recording discarded", StringComparison.Ordinal));
        Assert.Matches($"^== \\[warning\\] recording discarded when the run ended, still being {state}: Recordings/recording-[0-9-]+-[0-9a-f]{{8}}\\.mp4$", told);
        // The summary's list of files must agree with the disk, where the discarded recording is
        // gone.
        Assert.DoesNotContain(SummarySection.Of(output, "files written"), f => f.StartsWith("Recordings/", StringComparison.Ordinal));
        Assert.False(AnythingRecorded());
    }
}
