using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>
/// Records the AR view and an extra UI camera into an MP4 video while the record button is toggled on,
/// then saves it to the gallery and says so with a toast. Around a recording the screen follows the way
/// the phone is held and the record button gives way to the recording controls.
/// </summary>
public partial class RecordManager : Behaviour
{
    /// <summary>A recording is starting.</summary>
    public static event Action? EventStartedRecording;

    /// <summary>A recording has ended (written or not): the screens hidden for it show again.</summary>
    public static event Action? EventFinishedRecording;

    private const string _TEMP_VIDEO_NAME = "screen.mp4";

    /// <summary>Controls shown while recording.</summary>
    public SceneObject? recordActiveAssets;

    /// <summary>The record button, hidden while recording.</summary>
    public SceneObject? videoButton;

    /// <summary>Overlay drawn into the video by <see cref="extraUiCamera"/>.</summary>
    public Canvas? recordCanvas;

    /// <summary>The second camera whose picture is recorded.</summary>
    public Camera? extraUiCamera;

    private static RecordManager? _instance;

    private bool _isRecording;
    private bool _isStopping;
    private CameraInput? cameraInput;
    private VideoRecorder? recorder;

    /// <summary>The cached instance; searched again once the cached object is gone.</summary>
    public static RecordManager? Instance
    {
        get
        {
            if (Component.IsMissing(_instance)) _instance = Runtime.Current?.FindFirst<RecordManager>();
            return _instance;
        }
    }

    /// <summary>The record button: starts a recording, or stops the running one. Ignored while a stop is still writing its file.</summary>
    public void VideoButtonPressed()
    {
        Log.Message("Record starting...");
        if (_isStopping) return;
        if (_isRecording) _ = StopRecordingGameplayAsync();
        else StartRoutine(StartRecordingGameplay());
    }

    /// <summary>Whether a recording is running.</summary>
    public bool IsProcessingRecord() => _isRecording;

    // A recorder left running when the scene ends takes its encoder and partial file with it, and says so
    // now: a quit tears the scene down in its last frame, so a word left to the stop that awaits it would
    // never come.
    protected override void OnDestroy()
    {
        cameraInput?.Dispose();
        cameraInput = null;
        if (recorder is { } discarded)
        {
            Log.Warning(_isStopping ? "The recording was discarded: it was still being written when its scene ended."
                : "The recording was discarded: it was still being recorded when its scene ended.");
            discarded.Dispose();
        }
        recorder = null;
        if (_isRecording || _isStopping) Runtime.Screen.Orientation = ScreenOrientation.Portrait;
    }

    private static void Raise(Action? handlers) => handlers?.Invoke();
}
