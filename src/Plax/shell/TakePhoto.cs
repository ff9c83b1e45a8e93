using Plax.Engine.Animation;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>
/// The normal form: a press starts a short countdown, then the screen flashes, the shutter sounds, the
/// capture is previewed and saved to the gallery turned upright for the way the phone is held. The
/// instant form takes a silent screenshot for sharing.
/// </summary>
public partial class TakePhoto
{
    private const float _MIN_ALPHA_BACKGROUND = 0.02f;
    private const float _COUNTDOWN_TIME = 0.1f;
    private const string _SHARE_TITLE = "";
    private const string _SHARE_SUBJECT = "";
    private const string _SHARE_TEXT = "";

    public RawImage? image;
    public Color snapshotColor = Color.White;
    public float fadeSpeed = 5f;

    /// <summary>Seconds of the flash fade.</summary>
    public float fadeTime = 5f;

    /// <summary>The full-screen flash.</summary>
    public Image? background;

    /// <summary>The countdown display, shown during the countdown.</summary>
    public Animator? countdownAnimator;

    /// <summary>The preview panel; a capture waits until it is closed.</summary>
    public SceneObject? previewImageHolder;

    public RawImage? previewImage;

    /// <summary>Not interactable while a save is in progress.</summary>
    public Button? saveButton;

    public bool useAnimator = true;
    public AudioSource? shutterSound;

    private bool _isTakingPhoto;
    private bool _onCountdown;
    private float _countdownStartTime;
    private Color _fadedColor;
    private Texture2D? _savedTex;

    protected override void OnCreate()
    {
        _fadedColor = snapshotColor.WithAlpha(0f);
        if (useAnimator) ShowCountdown(false);
    }

    protected override void OnEnable() => Raise(EventPhotoModeEnabled);

    protected override void OnUpdate()
    {
        if (!_onCountdown || Runtime.Time.TimeSinceStart - _countdownStartTime < _COUNTDOWN_TIME) return;
        _onCountdown = false;
        StartRoutine(Capture(instantPhoto: false));
    }

    /// <summary>The photo button: starts the countdown photo.</summary>
    public void TakeSnapshot() => TakeSnapshot(false);

    /// <summary>Instant: a screenshot at once, whatever is in progress. Otherwise a countdown photo, unless one is already under way.</summary>
    public void TakeSnapshot(bool instantPhoto)
    {
        if (instantPhoto)
        {
            StartRoutine(Capture(instantPhoto: true));
            return;
        }
        if (_onCountdown || _isTakingPhoto) return;
        Raise(EventStartedCountdown);
        _onCountdown = true;
        _countdownStartTime = Runtime.Time.TimeSinceStart;
        if (useAnimator) ShowCountdown(true);
    }

    /// <summary>Captures at once, without the countdown and without waiting for a capture under way.</summary>
    public void OnScreenShot(bool instantPhoto) => StartRoutine(Capture(instantPhoto));

    /// <summary>Back to idle: the flash cleared, no capture under way, the countdown display reset and hidden.</summary>
    public void Reset()
    {
        if (Component.IsMissing(background)) return;
        background!.color = _fadedColor;
        _isTakingPhoto = false;
        _onCountdown = false;
        if (!useAnimator || Component.IsMissing(countdownAnimator)) return;
        countdownAnimator!.Rebind();
        ShowCountdown(false);
    }

    private void ShowCountdown(bool show)
    {
        if (!Component.IsMissing(countdownAnimator)) countdownAnimator!.SceneObject.SetActive(show);
    }
}
