/*
 * Starts a recording as a routine that yields once, between turning the screen and creating the
 * recorder. It shares its flag, recorder and camera input with the stop code, which stops all
 * routines first; a stop during the wait therefore finds no recorder and finishes without a file.
 */
using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Rendering;
using static Plax.Shell.GyroRotate.DeviceRotation;

namespace Plax.Shell;

public partial class RecordManager
{
    private const int _FRAME_RATE = 30;
    private const int _BITRATE = 5_909_760;
    private const int _KEYFRAME_INTERVAL = 3;

    /// <summary>Turns the screen the way the phone is held, waits a second for the turn, then records the main camera and <see cref="extraUiCamera"/> at half the screen's size.</summary>
    public IEnumerator StartRecordingGameplay()
    {
        Log.Message("Start recording");
        if (_isRecording) yield break;
        // Set before the wait, so a second start ends at once and a button press during that
        // second stops instead of starting.
        _isRecording = true;
        Raise(EventStartedRecording);

        var screen = Runtime.Screen;
        screen.Orientation = GetOrientation() switch
        {
            EORIENTATION.REVERSE_LANDSCAPE => ScreenOrientation.LandscapeRight,
            EORIENTATION.LANDSCAPE => ScreenOrientation.LandscapeLeft,
            _ => ScreenOrientation.Portrait,
        };
        yield return new WaitSeconds(1f);

        var clock = new RealtimeClock(Runtime);
        // The size is read only after the wait; integer division drops an odd pixel, so 1125 gives
        // 562.
        recorder = new VideoRecorder(screen.Width / 2, screen.Height / 2, _FRAME_RATE, 0, 0, _BITRATE, _KEYFRAME_INTERVAL, Runtime);
        cameraInput = new CameraInput(recorder, clock, Camera.Main, extraUiCamera);

        recordActiveAssets?.SetActive(true);
        videoButton?.SetActive(false);
        ShowRecordingCamera(true);
    }

    private void ShowRecordingCamera(bool show)
    {
        if (!Component.IsMissing(recordCanvas)) recordCanvas!.SceneObject.SetActive(show);
        if (!Component.IsMissing(extraUiCamera)) extraUiCamera!.SceneObject.SetActive(show);
    }
}
