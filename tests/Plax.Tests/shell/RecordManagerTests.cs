/*
 * Runs RecordManager from the button press to the saved video, with a real encoder where the
 * picture matters and a failing one where recovery matters. The constructor builds a small scene
 * and hands it to the manager; tests then press the video button, step frames of fixed length and
 * wait for the "finished" event. The first press starts a recording after a wait, and a second one
 * stops it. Whatever the outcome, AssertIdle describes the state the manager must return to once
 * it has finished. Encoder work goes on outside the frames, so waiting for it is bounded by wall
 * time.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class RecordManagerTests : ModuleTest
{
    /// <summary>
    /// At 30 frames a second, the 30 frames used below for the start wait make one second.
    /// </summary>
    private const float Frame = 1f / 30f;
    /// <summary>
    /// Sky is drawn by the main camera, Badge only by the recording camera, and the on-screen
    /// controls are green, so a pixel's colour tells where it came from.
    /// </summary>
    private static readonly Color Sky = new(0f, 0f, 1f);
    private static readonly Color Badge = new(1f, 0f, 0f);

    /// <summary>
    /// Holds the start and finish events in order, so tests can also catch a repeated or missing
    /// one.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly RecordManager _manager;
    private readonly SceneObject _videoButton;
    private readonly SceneObject _recordActive;
    private readonly Canvas _recordCanvas;
    private readonly Camera _recordCamera;

    /// <summary>A blue view; a red badge in the lower-left corner that only the recording camera draws; the record button and the recording controls in the upper-right corner, on screen only.</summary>
    public RecordManagerTests()
    {
        // Half of this size, 20 by 32, is the expected size of an upright video.
        Screen.SetSize(40, 64);
        Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.Granted);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(c => c.backgroundColor = Sky);
        // Clears only depth and draws after the main camera, so the blue view stays visible around
        // the badge.
        _recordCamera = new SceneObject("RecordCamera").AddComponent<Camera>(c =>
        {
            c.clearMode = CameraClearMode.DepthOnly;
            c.depth = 1;
        });
        _recordCanvas = UiFactory.Canvas("RecordCanvas");
        _recordCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        _recordCanvas.worldCamera = _recordCamera;
        UiFactory.Rect("Badge", _recordCanvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(16f, 16f), pivot: Vector2.Zero)
            .SceneObject.AddComponent<Image>(i => i.color = Badge);
        // Camera and canvas start switched off, as AssertIdle expects; the manager turns them on
        // for a recording.
        _recordCamera.SceneObject.SetActive(false);
        _recordCanvas.SceneObject.SetActive(false);
        var buttons = UiFactory.Canvas("Buttons");
        _videoButton = UiFactory.Rect("VideoButton", buttons.Transform, Vector2.One, Vector2.Zero, new Vector2(16f, 16f), pivot: Vector2.One).SceneObject;
        _videoButton.AddComponent<Image>(i => i.color = Color.Green);
        _recordActive = UiFactory.Rect("Recording", buttons.Transform, Vector2.One, Vector2.Zero, new Vector2(16f, 16f), pivot: Vector2.One).SceneObject;
        _recordActive.AddComponent<Image>(i => i.color = Color.Green);
        _recordActive.SetActive(false);

        // Subscribed before the manager exists, so no event can be missed.
        RecordManager.EventStartedRecording += () => _events.Add("started");
        RecordManager.EventFinishedRecording += () => _events.Add("finished");
        _manager = new SceneObject("RecordManager").AddComponent<RecordManager>(m =>
        {
            m.videoButton = _videoButton;
            m.recordActiveAssets = _recordActive;
            m.recordCanvas = _recordCanvas;
            m.extraUiCamera = _recordCamera;
        });
    }

    private Screen Screen => Runtime.Service<Screen>();

    private string Recordings => Path.Combine(DataPath, VideoRecorder.FolderName);

    private IReadOnlyList<GallerySave> Saves => Runtime.Service<GallerySaver>().Saves;

    private IReadOnlyList<Toast> Toasts => Runtime.Service<RecordingToasts>().Shown;

    /// <summary>
    /// Reports how the phone is held and steps one frame, so the reading is in place before the
    /// button is pressed. A roll of 90 leads to LandscapeLeft and 270 to LandscapeRight, while 180
    /// stays in portrait.
    /// </summary>
    private void Hold(float roll)
    {
        Runtime.Service<Gyroscope>().ReportAttitude(Gyroscope.UprightAttitude(roll));
        Runtime.Step(Frame);
    }

    /// <summary>
    /// The first 30 frames use up the wait between the press and the actual start; the frames asked
    /// for come on top, so StartAndRecord(10) steps 40.
    /// </summary>
    private void StartAndRecord(int frames)
    {
        _manager.VideoButtonPressed();
        Runtime.StepFrames(30 + frames, Frame);
    }

    // The encoder finishes on wall time while frames run as fast as they can.
    private void StepUntilFinished() =>
        Runtime.Until(() => _events.Contains("finished"), "no \"finished\" event", Frame, maxFrames: int.MaxValue, wallSeconds: 30);

    /// <summary>
    /// Portrait at the constructor's size, the record button back, and the recording controls,
    /// canvas and camera off.
    /// </summary>
    private void AssertIdle()
    {
        Assert.Equal((ScreenOrientation.Portrait, 40, 64), (Screen.Orientation, Screen.Width, Screen.Height));
        Assert.True(_videoButton.ActiveSelf);
        Assert.False(_recordActive.ActiveSelf);
        Assert.False(_recordCanvas.SceneObject.ActiveSelf);
        Assert.False(_recordCamera.SceneObject.ActiveSelf);
        Assert.False(_manager.IsProcessingRecord());
    }

    [Fact]
    public void A_recording_becomes_an_mp4_in_the_gallery_with_the_recording_cameras_picture_and_the_ui_comes_back()
    {
        MediaProbe.RequireFfmpeg();
        var told = new List<string>();
        // Both callbacks write to one list, which makes their order testable: the toast comes
        // before the gallery save.
        Runtime.Service<RecordingToasts>().Showing += t => told.Add(t.Text);
        Runtime.Service<GallerySaver>().Saved += s => told.Add(s.FileName);
        StartAndRecord(10);

        Assert.Equal(new[] { "started" }, _events);
        Assert.True(_manager.IsProcessingRecord());
        Assert.True(_recordActive.ActiveSelf);
        Assert.False(_videoButton.ActiveSelf);
        Assert.True(_recordCanvas.SceneObject.ActiveSelf && _recordCamera.SceneObject.ActiveSelf);

        // The same button stops a running recording.
        _manager.VideoButtonPressed();
        StepUntilFinished();

        var save = Assert.Single(Saves);
        Assert.Equal((GalleryMediaKind.Video, "Vembo", "Vembo_vid1.mp4", true), (save.Kind, save.Album, save.FileName, save.Success));
        var video = MediaProbe.Read(save.Path!);
        Assert.Equal(("h264", 20, 32), (video.Codec, video.Width, video.Height));
        // Ten frames were stepped after the wait; the range leaves room for the exact start and
        // end of the capture.
        Assert.InRange(video.Frames, 5, 15);
        var rgb = MediaProbe.FirstFrameRgb(save.Path!);
        MediaProbe.AssertNear(Badge, rgb, 20, 2, 29, 40);
        // The sample lies in the upper right, where the screen shows the green controls. Finding
        // sky there proves that they are kept out of the video.
        MediaProbe.AssertNear(Sky, rgb, 20, 17, 2, 40);
        Assert.Equal(new[] { new Toast("Video Saved!", ToastLength.Short) }, Toasts);
        Assert.Equal(new[] { "Video Saved!", "Vembo_vid1.mp4" }, told);
        var recorded = Directory.GetFiles(Recordings).Single();
        // The fragment "ecord" matches both "Record" and "recording". "Record starting..." is
        // expected twice, once ahead of the start and once ahead of the stop.
        Assert.Equal(new[]
        {
            "Record starting...", "Start recording", "Record starting...", "Stop recording", "Saved recording to: " + recorded, "Saved Video: " + recorded,
        }, Logs.Messages.Where(m => m.Contains("ecord") || m.StartsWith("Saved", StringComparison.Ordinal)));
        Assert.Equal(new[] { "started", "finished" }, _events);
        AssertIdle();
        Assert.Empty(Runtime.Service<VideoRecorders>().Live);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(90f, ScreenOrientation.LandscapeLeft, 32, 20)]
    [InlineData(270f, ScreenOrientation.LandscapeRight, 32, 20)]
    [InlineData(180f, ScreenOrientation.Portrait, 20, 32)]
    public void The_video_is_recorded_the_way_the_phone_is_held_at_half_the_turned_screen_and_portrait_comes_back(float roll, ScreenOrientation orientation, int width, int height)
    {
        // The phone is turned before the press. Turned sideways, the 40 by 64 screen becomes 64 by
        // 40 and half of that is 32 by 20; at 180 it stays upright and gives 20 by 32.
        Hold(roll);
        StartAndRecord(3);

        Assert.Equal(orientation, Screen.Orientation);
        // The size is read from the live recorder and not from a file, so this test does not
        // require ffmpeg; "finished" arrives even when the encoder fails.
        var recorder = Assert.Single(Runtime.Service<VideoRecorders>().Live);
        Assert.Equal((width, height), (recorder.Width, recorder.Height));

        _manager.VideoButtonPressed();
        StepUntilFinished();
        AssertIdle();
    }

    [Fact]
    public void A_stop_during_the_start_wait_ends_the_recording_state_and_restores_the_screen_without_a_file()
    {
        Hold(90f);
        _manager.VideoButtonPressed();
        // Half a second, which is still inside the start wait, yet the screen has already turned.
        Runtime.StepFrames(15, Frame);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);

        _manager.VideoButtonPressed();
        // Together with the first 15 frames this passes the moment at which the recording would
        // have begun, so a start that was not cancelled would show up as a live recorder.
        Runtime.StepFrames(30, Frame);

        Assert.Equal(new[] { "started", "finished" }, _events);
        AssertIdle();
        Assert.Empty(Runtime.Service<VideoRecorders>().Live);
        Assert.Empty(Toasts);
        Assert.Empty(Saves);
        // The folder may be missing or empty; the existence test comes first because listing a
        // missing folder would throw.
        Assert.False(Directory.Exists(Recordings) && Directory.EnumerateFileSystemEntries(Recordings).Any());
    }

    [Theory]
    [InlineData("/nonexistent/ffmpeg")]
    [InlineData("false")]
    [InlineData("an encoder that never ends")]
    public void A_recorder_that_cannot_start_or_finish_still_ends_the_recording_and_restores_the_screen(string program)
    {
        // The script is written into this test's own data folder, which is unknown when the rows
        // are declared, so the row carries a label that is replaced here.
        if (program == "an encoder that never ends") program = EncoderScripts.NeverEnding(DataPath, Path.Combine(DataPath, "child.pid"));
        Runtime.Settings.Set(VideoRecorder.ProgramSetting, program);
        // A short limit, so the encoder that never ends is given up soon.
        Runtime.Settings.Set(VideoRecorder.MaxFinishSetting, "0.5");
        Hold(270f);
        StartAndRecord(5);

        _manager.VideoButtonPressed();
        StepUntilFinished();
        // Further frames give a second "finished" event or a late save the chance to appear.
        Runtime.StepFrames(2, Frame);

        Assert.Single(Logs.Errors, e => e.StartsWith("The recording could not be saved: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "started", "finished" }, _events);
        AssertIdle();
        Assert.Empty(Toasts);
        Assert.Empty(Saves);
        Assert.Empty(Directory.GetFiles(Recordings));
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("Saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Presses_while_a_stop_is_writing_its_file_are_ignored()
    {
        MediaProbe.RequireFfmpeg();
        StartAndRecord(5);
        _manager.VideoButtonPressed();
        // One extra press comes in the same frame as the stop and another a frame later, while the
        // file is still being written.
        _manager.VideoButtonPressed();
        Runtime.Step(Frame);
        _manager.VideoButtonPressed();

        StepUntilFinished();
        // One frame more than the start wait, so an ignored press that had been queued would have
        // logged a second "Start recording".
        Runtime.StepFrames(31, Frame);

        Assert.Equal(new[] { "started", "finished" }, _events);
        Assert.Single(Logs.Messages, m => m == "Start recording");
        Assert.Single(Saves);

        // Once the file is done the button works again, and "started" is raised during the press
        // itself.
        _manager.VideoButtonPressed();
        Assert.Equal(new[] { "started", "finished", "started" }, _events);
    }

    [Theory]
    [InlineData("scene ends", "recorded")]
    [InlineData("scene ends while the file is written", "written")]
    [InlineData("module quits", "recorded")]
    [InlineData("module quits while the file is written", "written")]
    public void A_recording_left_running_ends_its_encoder_and_leaves_no_file_and_says_so(string how, string state)
    {
        MediaProbe.RequireFfmpeg();
        Hold(90f);
        StartAndRecord(5);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        // The "written" rows press stop first and end things with no frame between, so the file is
        // still being written; the others interrupt the capture itself. Destroying the manager
        // needs a frame to take effect.
        switch (how)
        {
            case "module quits":
                Runtime.Host.Quit();
                break;
            case "module quits while the file is written":
                _manager.VideoButtonPressed();
                Runtime.Host.Quit();
                break;
            case "scene ends while the file is written":
                _manager.VideoButtonPressed();
                _manager.SceneObject.Destroy();
                Runtime.Step(Frame);
                break;
            default:
                _manager.SceneObject.Destroy();
                Runtime.Step(Frame);
                break;
        }
        // A quit may be asked for before the outside work has ended, so either condition ends the
        // wait.
        Runtime.Until(() => !Runtime.HasOutsideWorkInFlight || Runtime.App.QuitRequested, "outside work was still in flight and no quit was asked", Frame, maxFrames: int.MaxValue, wallSeconds: 30);

        Assert.Empty(Runtime.Service<VideoRecorders>().Live);
        Assert.False(Runtime.HasOutsideWorkInFlight && !Runtime.App.QuitRequested);
        Assert.Empty(Directory.GetFiles(Recordings));
        Assert.Empty(Saves);
        Assert.DoesNotContain("finished", _events);
        // The screen is not left turned for whatever comes next.
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        // A quit disposes the recorder first, then destroys the manager, which lets go of it once more.
        if (how.StartsWith("module quits", StringComparison.Ordinal)) Assert.True(_manager.IsDestroyed);
        // Discarding the recording is the module's own doing, not a failure of the run; it is told as it
        // happens, even in a quit's last frame.
        Assert.Empty(Logs.Errors);
        // Comparing the whole list proves that the warning is given exactly once, although the
        // recorder may be let go of twice, and that it names the stage that was interrupted.
        Assert.Equal([$"The recording was discarded: it was still being {state} when its scene ended."],
            Logs.Warnings.Where(w => w.StartsWith("The recording was discarded", StringComparison.Ordinal)));
    }
}
