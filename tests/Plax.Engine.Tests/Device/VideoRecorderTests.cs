/*
 * Records a small two-coloured scene through VideoRecorder and checks the finished video, the
 * encoder process and what is left in the recordings folder. The constructor builds the scene; a
 * test then creates a recorder, usually feeds it through a CameraInput while stepping frames, and
 * calls FinishWriting. The finish completes while frames go on being stepped, so the tests drive
 * it with Runtime.Until before they await it. Tests that inspect a real video require ffmpeg,
 * while the failure tests put another program in its place through a setting, which has to be set
 * before the recorder is created.
 */
using System.Diagnostics;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Math;
using Plax.Engine.Native;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;
using Plax.Engine.Tests.Rendering;

namespace Plax.Engine.Tests.Device;

public class VideoRecorderTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly Camera _camera;

    /// <summary>
    /// The camera clears to red and the layer paints y 0 to 25 of the 50 high screen blue. The two
    /// halves differ, so a picture written upside down shows.
    /// </summary>
    public VideoRecorderTests()
    {
        Runtime.Service<Screen>().SetSize(66, 50);
        _camera = new SceneObject("main").AddComponent<Camera>(c => c.backgroundColor = Color.Red);
        var floor = new RectLayer(_camera, 0);
        floor.Rects.Add((0, 0, 66, 25, Color.Blue, null));
        Runtime.Service<FrameBuffer>().AddLayer(floor);
    }

    private Runtime Runtime => _t.Runtime;

    private string RecordingsFolder => Path.Combine(_t.DataPath, VideoRecorder.FolderName);

    /// <summary>
    /// Half the 66 by 50 screen, at 30 frames a second. Both sides are odd on purpose of the size
    /// check: the video comes out as 34 by 26, each side rounded up to an even number.
    /// </summary>
    private VideoRecorder NewRecorder() => new(33, 25, 30, 0, 0, 5_909_760, 3);

    /// <summary>
    /// Video frames follow game time in slots of 1/30 s. Five frames 1/15 s apart land in slots 0,
    /// 2, 4, 6 and 8, and filling the gaps gives 9 frames, not 10. Twenty frames 1/60 s apart share
    /// slots in pairs and give 10.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 10, 10)]
    [InlineData(1f / 15f, 5, 9)]
    [InlineData(1f / 60f, 20, 10)]
    public async Task Camera_frames_become_an_mp4_at_a_constant_rate_with_the_screen_top_first(float frameTime, int frames, int videoFrames)
    {
        MediaProbe.RequireFfmpeg();
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        Runtime.StepFrames(frames, frameTime);
        Assert.True(Runtime.HasOutsideWorkInFlight);

        var finish = recorder.FinishWriting();
        // With maxFrames out of the way, the 30 s of wall time is the limit: the encoder is a
        // separate process, and how many frames pass while it works depends on the machine.
        Runtime.Until(() => finish.IsCompleted, "the recording did not finish", maxFrames: int.MaxValue, wallSeconds: 30);
        var path = await finish;

        Assert.Equal(recorder.OutputPath, path);
        // The exact listing also shows that the encoder's work folder is gone.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(RecordingsFolder));
        Assert.Equal(new MediaProbe.VideoStream("h264", 34, 26, videoFrames), MediaProbe.Read(path));
        var rgb = MediaProbe.FirstFrameRgb(path);
        // Row 1 is near the top of the video and row 23 near the bottom. The blue rectangle starts
        // at y 0 of the screen, so finding blue in row 23 shows that screen y counts upwards while
        // video rows count down.
        MediaProbe.AssertNear(Color.Red, rgb, 34, 5, 1, 24);
        MediaProbe.AssertNear(Color.Blue, rgb, 34, 5, 23, 24);
        Assert.False(Runtime.HasOutsideWorkInFlight);
    }

    [Fact]
    public async Task The_encoder_writes_in_a_private_folder_of_its_own_and_the_video_is_renamed_out_of_it_into_place()
    {
        MediaProbe.RequireFfmpeg();
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        Runtime.StepFrames(5, 1f / 30f);
        // The encoder takes its output path as its last argument.
        var written = recorder.EncoderProcess!.StartInfo.ArgumentList[^1];
        var folder = Path.GetDirectoryName(written)!;
        // The status has to be read while recording, since finishing removes this folder.
        var status = Runtime.Folders.Persistent.StatusOf(folder);

        var finish = recorder.FinishWriting();
        Runtime.Until(() => finish.IsCompleted, "the recording did not finish", maxFrames: int.MaxValue, wallSeconds: 30);
        var path = await finish;

        // The work folder's name derives from the final path, and the file inside already bears
        // its final name, so putting it in place is one rename within the recordings folder.
        Assert.Equal((TemporaryFiles.PartialOf(path), Path.GetFileName(path)), (folder, Path.GetFileName(written)));
        Assert.Equal(RecordingsFolder, Path.GetDirectoryName(folder));
        Assert.Equal(DataEntryKind.Folder, status?.Kind);
        // Access for the owner alone, which is mode 700.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, status?.Mode);
        Assert.Equal([path], Directory.GetFileSystemEntries(RecordingsFolder));
        Assert.Equal("h264", MediaProbe.Read(path).Codec);
    }

    [Fact]
    public async Task A_work_folder_the_system_refuses_to_remove_is_a_warning_and_the_video_is_in_place()
    {
        MediaProbe.RequireFfmpeg();
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        Runtime.StepFrames(5, 1f / 30f);
        var folder = TemporaryFiles.PartialOf(recorder.OutputPath);
        // The refusal is narrowed to removing a folder of this one name, so the rename and other
        // removals behave as usual. The swap is static and is cleared in the finally block, or
        // later tests would run with it.
        RefusedRemovals.Where((name, flags) => flags == NativeCalls.AtRemoveFolder && name == Path.GetFileName(folder));
        string path;
        try
        {
            var finish = recorder.FinishWriting();
            Runtime.Until(() => finish.IsCompleted, "the recording did not finish", maxFrames: int.MaxValue, wallSeconds: 30);
            path = await finish;
        }
        finally
        {
            NativeCalls.Swapped = null;
        }

        Assert.Equal("h264", MediaProbe.Read(path).Codec);
        // Directory listings come in no promised order, so the entries are sorted before they are
        // compared. The folder stays, yet the finish succeeds, because by then the video has
        // already been moved out.
        Assert.Equal([path, folder], Directory.GetFileSystemEntries(RecordingsFolder).Order(StringComparer.Ordinal));
        Assert.Contains($"The video recorder's work folder {folder} could not be removed, and is left for a later start to remove: Access to the path '{folder}' is denied.", Runtime.Logs.Warnings);
    }

    /// <summary>
    /// The data folder is opened through a link. The path given to the encoder is expected beneath
    /// the link's target, while OutputPath, which callers see, keeps the link they named.
    /// </summary>
    [Fact]
    public void The_encoder_is_handed_its_file_beneath_the_data_folders_real_path_and_the_recording_keeps_the_named_one()
    {
        using var outside = new PrivateTemporaryFolder();
        var link = Path.Combine(outside.Path, "data");
        Directory.CreateSymbolicLink(link, _t.DataPath);
        using var folder = DataRoot.Open(link);
        using var linked = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = folder });
        // A program that takes any arguments and writes nothing.
        linked.Settings.Set(VideoRecorder.ProgramSetting, "false");
        // The runtime is passed explicitly so that this recorder uses the linked data folder and
        // not that of _t.
        using var recorder = new VideoRecorder(33, 25, 30, 0, 0, 0, 0, linked);

        var name = Path.GetFileName(recorder.OutputPath);
        Assert.Equal(Path.Combine(link, VideoRecorder.FolderName, name), recorder.OutputPath);
        Assert.Equal(Path.Combine(TemporaryFiles.PartialOf(Path.Combine(RecordingsFolder, name)), name), recorder.EncoderProcess!.StartInfo.ArgumentList[^1]);
    }

    [Fact]
    public async Task Without_the_encoder_program_the_finish_fails_clearly_and_leaves_nothing()
    {
        Runtime.Settings.Set(VideoRecorder.ProgramSetting, "/nonexistent/ffmpeg");
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        Runtime.StepFrames(3);

        // A program that cannot be started does not throw from the constructor or from a frame;
        // the error waits in the task that FinishWriting returns.
        var finish = recorder.FinishWriting();
        Runtime.Until(() => finish.IsCompleted, "the recording did not finish", maxFrames: int.MaxValue, wallSeconds: 30);

        var error = await Assert.ThrowsAsync<IOException>(() => finish);
        Assert.Contains("'/nonexistent/ffmpeg' (Debian's package ffmpeg)", error.Message);
        Assert.EndsWith("; install it with sudo apt-get install -y ffmpeg, or point the setting FfmpegProgram (the environment variable PLAX_FFMPEGPROGRAM) at it", error.Message);
        Assert.Empty(Directory.GetFileSystemEntries(RecordingsFolder));
        Assert.False(Runtime.HasOutsideWorkInFlight);
        // Without an encoder to feed, the three steps drew nothing into the frame buffer.
        Assert.Equal(0, Runtime.Service<FrameBuffer>().DrawCount);
    }

    [Fact]
    public async Task An_encoder_that_dies_while_frames_still_come_ends_the_finish_with_an_error_and_holds_up_no_frame()
    {
        Runtime.Settings.Set(VideoRecorder.ProgramSetting, "false");
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        // Waiting for the exit first makes sure that the 20 frames below meet a dead encoder,
        // rather than one that happens to be still alive.
        Runtime.Until(() => recorder.EncoderProcess!.HasExited, "the encoder did not exit", 0.1f, maxFrames: int.MaxValue, wallSeconds: 30);

        // Frames a tenth of a second apart each fill three slots: the gap filling must stop with the encoder.
        Runtime.StepFrames(20, 0.1f);
        var finish = recorder.FinishWriting();
        Runtime.Until(() => finish.IsCompleted, "the recording did not finish", maxFrames: int.MaxValue, wallSeconds: 30);

        await Assert.ThrowsAsync<IOException>(() => finish);
        Assert.Empty(Directory.GetFileSystemEntries(RecordingsFolder));
        Assert.False(Runtime.HasOutsideWorkInFlight);
    }

    [Fact]
    public async Task An_encoder_that_never_finishes_is_ended_with_its_children_at_its_bound_and_the_finish_fails_naming_the_setting()
    {
        var childIdFile = Path.Combine(_t.DataPath, "child.pid");
        // The script notes the id of a child it starts, so the test can check that the whole
        // process tree ends and not just the program itself.
        var program = EncoderScripts.NeverEnding(_t.DataPath, childIdFile);
        Runtime.Settings.Set(VideoRecorder.ProgramSetting, program);
        Runtime.Settings.Set(VideoRecorder.MaxFinishSetting, "0.5");
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        Runtime.StepFrames(5);
        // The process is fetched while the recorder still runs, so that its exit can be checked
        // after the finish.
        var encoder = recorder.EncoderProcess!;

        var finish = recorder.FinishWriting();
        Runtime.Until(() => finish.IsCompleted, "the recording did not finish", maxFrames: int.MaxValue, wallSeconds: 30);

        var error = await Assert.ThrowsAsync<IOException>(() => finish);
        Assert.Equal($"The video could not be written: '{program}' did not finish the video within 0.5 s after the recording stopped, and was ended; "
            + "allow it longer with the setting FfmpegMaxSeconds (the environment variable PLAX_FFMPEGMAXSECONDS)", error.Message);
        Assert.True(encoder.HasExited);
        // The child may end slightly later than the encoder, and its id may not be readable yet,
        // so this polls where the encoder's own exit is asserted directly.
        Runtime.Until(() => EncoderScripts.ChildId(childIdFile) is { } child && !EncoderScripts.IsRunning(child), "the encoder's child still runs", maxFrames: int.MaxValue, wallSeconds: 30);
        Assert.Empty(Directory.GetFileSystemEntries(RecordingsFolder));
        Assert.False(Runtime.HasOutsideWorkInFlight);
        Assert.Empty(Runtime.Service<VideoRecorders>().Live);
    }

    [Theory]
    // Frames that take no game time: the wall clock passes the bound first.
    [InlineData(0f)]
    // Frames of a second each: game time passes it within two frames, long before the wall clock does.
    [InlineData(1f)]
    public void The_encoders_bound_counts_game_time_and_at_least_as_much_wall_time(float frameTime)
    {
        // Long enough for a gap between the two clocks: at one second a frame, game time reaches 2
        // s after two frames while hardly any wall time has passed.
        const double bound = 1.5;
        Runtime.Settings.Set(VideoRecorder.ProgramSetting, EncoderScripts.NeverEnding(_t.DataPath, Path.Combine(_t.DataPath, "child.pid")));
        Runtime.Settings.Set(VideoRecorder.MaxFinishSetting, bound.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        Runtime.StepFrames(5);

        var wall = Stopwatch.StartNew();
        // Both starting points are taken before FinishWriting, so the times measured here are
        // never shorter than those since the stop.
        var stoppedAt = Runtime.Time.RealNow;
        var finish = recorder.FinishWriting();
        double GameSinceStop() => Runtime.Time.RealNow - stoppedAt;
        Runtime.Until(() => GameSinceStop() > bound || wall.Elapsed.TotalSeconds > bound, "neither clock passed the bound", frameTime, maxFrames: int.MaxValue, wallSeconds: 30);
        // Two more frames give the recorder the chance to end the encoder too early. With a frame
        // time of 0 they add no game time.
        Runtime.StepFrames(2, frameTime);

        // One clock past the bound, the other not: the encoder still works.
        Assert.False(finish.IsCompleted);
        Assert.False(recorder.EncoderProcess!.HasExited);
        // Guards the two checks above: had both clocks passed the bound by now, a running encoder
        // would prove nothing.
        Assert.True(GameSinceStop() < bound || wall.Elapsed.TotalSeconds < bound);

        // Ordinary frames now move both clocks. In the first case game time still has to grow from
        // 0 to 1.5 s, which takes about 45 frames.
        Runtime.Until(() => finish.IsCompleted, "the recording did not finish", 1f / 30f, maxFrames: int.MaxValue, wallSeconds: 30);
        Assert.True(finish.IsFaulted);
        Assert.True(GameSinceStop() >= bound && wall.Elapsed.TotalSeconds >= bound, $"ended after {GameSinceStop()} s of game time and {wall.Elapsed.TotalSeconds} s of wall time");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_recorder_disposed_or_left_running_at_quit_ends_its_encoder_and_leaves_no_file(bool quit)
    {
        MediaProbe.RequireFfmpeg();
        var recorder = NewRecorder();
        using var input = new CameraInput(recorder, new RealtimeClock(), _camera);
        Runtime.StepFrames(5);
        var encoder = recorder.EncoderProcess!;

        if (quit) Runtime.Host.Quit();
        else recorder.Dispose();

        // No frame is stepped after the quit or the disposal, so the encoder must have ended and
        // its files be gone before that call returns.
        Assert.True(encoder.HasExited);
        Assert.Empty(Directory.GetFileSystemEntries(RecordingsFolder));
        Assert.False(Runtime.HasOutsideWorkInFlight);
        Assert.Empty(Runtime.Service<VideoRecorders>().Live);
        if (!quit) await Assert.ThrowsAsync<ObjectDisposedException>(() => recorder.FinishWriting());
    }

    public void Dispose() => _t.Dispose();
}
