/*
 * Connects the minigame's screen to the rest of the game: it holds the scene references, takes in
 * game, server, photo and tutorial events, and passes the user's choices on as static events.
 * OnCreate looks up the components and prepares the leaderboard button's colours, and OnStart
 * begins the configuration downloads, the scan video and the best-score request. OnEnable and
 * OnDisable both go through Subscribe, whose two halves must mirror each other. The placement base
 * class reaches the minigame's manager, carousel and events through the overridden properties.
 */
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Engine.Video;
using Plax.Experiences.Shared;
using Plax.Experiences.Shared.Placement;
using Plax.Services.Backend;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Minigame;

/// <summary>
/// The minigame's screens: the floor scan panel, the home menu with the player and ball-skin carousels,
/// the club-team picker and the leaderboard toggle, the download indicator, the in-game score with the
/// countdown and the motivation words, the game-over panel and the share text. It downloads the two
/// carousel configurations and raises the user's choices as static events.
/// </summary>
public partial class MinigameUIManager : PlayerPlacementUIManager
{
    /// <summary>
    /// The same for every team, unlike the player configuration's bundle name, which ends in the
    /// selected team.
    /// </summary>
    private const string _BALLSKINS_BUNDLE_NAME = "minigame_config";
    private const int _SHARE_TEXT_ID = 629;

    /// <summary>
    /// Keys match exactly: looking up 10 gives 624, while 11 finds no entry. Code that wants the
    /// nearest lower step has to search the keys itself.
    /// </summary>
    private readonly Dictionary<int, int> _SCORE_MOTIVATION_WORDS = new()
    {
        [5] = 623,
        [10] = 624,
        [20] = 625,
        [40] = 626,
        [80] = 627,
        [100] = 628,
    };

    /// <summary>The player carousel centred another entry: its index.</summary>
    public static event Action<int>? EventSelectedPlayer;

    /// <summary>The ball-skin carousel selected an entry: the skin index.</summary>
    public static event Action<int>? EventSelectedBallSkin;

    /// <summary>
    /// These events are static, so a listener needs no reference to this manager, but it stays
    /// attached until it removes itself.
    /// </summary>
    public static event Action? EventPlayGameButtonPressed;
    public static event Action? EventMinigameTapButtonPressed;
    public static event Action? EventShowingMotivationWord;

    /// <summary>
    /// The scene references may be left unassigned: code that uses them checks for null and skips
    /// that piece of the screen.
    /// </summary>
    public MenuSliderManager? playersMenuSlider;
    public MenuSliderManager? ballSkinsMenuSlider;
    public SceneObject? teamsDropdownButton;
    public SceneObject? minigameHomeScreenContainer;
    public SceneObject? minigameHomeScreenTitle;
    public SceneObject? choosePlayerPanel;
    public Button? ballSkinButton;
    public Button? playersButton;
    public Button? leaderboardButton;
    public Text? minigameScore;
    public SceneObject? minigameBestScoreContainer;
    public Text? minigameBestScore;
    public SceneObject? minigameGameoverPanel;
    public Text? minigameGameoverScoreValue;
    public Text? minigameGameoverBestScoreValue;
    public SceneObject? minigameGameoverBestScoreFireworks;
    public SceneObject? leaderboard;
    public UITrackWorldObj? motivationWord;
    public UITrackWorldObj? minigameBallTiming;
    public Text? motivationWordText;
    public SceneObject? minigameTapButtonContainer;
    public SceneObject? minigameTapButtonText;
    public SceneObject? helperTapText;
    public SpriteFader? titleSpriteFader;
    public Animator? countdownGroup;
    public Animator? playerSliderAnimator;
    public Animator? ballSliderAnimator;
    public Animator? teamsDropdownAnimator;
    /// <summary>
    /// DelayChangeAnimators gives this controller to the three menu animators; when it is null they
    /// keep the one they have.
    /// </summary>
    public AnimatorController? noDelayPopAnimation;
    public AnimatorController? fastPopAnimation;
    public TakePhoto? takePhoto;

    /// <summary>
    /// Null until OnCreate has run, and afterwards too if this object carries no MinigameManager,
    /// so readers use null-conditional access.
    /// </summary>
    private MinigameManager? _minigameManager;
    private VideoPlayer? _arOnboardingVideoPlayer;
    /// <summary>
    /// Taken from the button in OnCreate, which must run before the leaderboard is opened or
    /// closed; otherwise unset colours would be written to the button.
    /// </summary>
    private ButtonColors _leaderboardButtonDefaultColor;
    private ButtonColors _leaderboardButtonSelectedColor;

    /// <summary>
    /// Evaluated on each read, so the base class sees the manager as soon as OnCreate has found it.
    /// </summary>
    protected override PlayerPlacementManager? Placement => _minigameManager;

    protected override MenuSliderManager? PlayerCarousel => playersMenuSlider;

    // A download that ends while a game runs leaves the menu hidden.
    protected override bool ShowsMenuAfterDownload => _minigameManager?.GameIsRunning != true;

    protected override void OnCreate()
    {
        if (leaderboardButton is not null)
        {
            _leaderboardButtonDefaultColor = leaderboardButton.colors;
            // The with expression changes a copy, so the default colours stay intact for closing
            // the leaderboard. The open state shows the pressed colour both at rest and when
            // selected.
            _leaderboardButtonSelectedColor = _leaderboardButtonDefaultColor with
            {
                normalColor = _leaderboardButtonDefaultColor.pressedColor,
                selectedColor = _leaderboardButtonDefaultColor.pressedColor,
            };
        }
        _minigameManager = GetComponent<MinigameManager>();
        // Inactive children are searched as well, so the video is found even if the scan panel
        // starts hidden.
        _arOnboardingVideoPlayer = arOnboardingScanPanel?.GetComponentInChildren<VideoPlayer>(includeInactive: true);
        // Shown until UpdateBestScore is called by one of the server events.
        if (minigameBestScore is not null) minigameBestScore.text = "0";
    }

    protected override void OnStart()
    {
        // Runs as its own routine, so the rest of the start-up does not wait for the downloads.
        StartRoutine(DownloadMenu());
        if (_arOnboardingVideoPlayer is not null)
        {
            // Attached before Prepare, so that a preparation finishing at once is not missed.
            _arOnboardingVideoPlayer.prepareCompleted += HandleVideoPrepared;
            _arOnboardingVideoPlayer.Prepare();
        }
        // Only sends the request; the screen is updated through EventGetBestScore, to which
        // Subscribe attaches UpdateBestScore.
        Plax_ServerManager.GetInstance()?.GetBestScore();
    }

    /// <summary>
    /// Detaches itself after starting playback, so one subscription leads to one start.
    /// </summary>
    private void HandleVideoPrepared(VideoPlayer player)
    {
        player.Play();
        player.prepareCompleted -= HandleVideoPrepared;
    }

    protected override void OnEnable() => Subscribe(true);

    protected override void OnDisable()
    {
        Subscribe(false);
        // Covers a screen disabled before the video was ready; removing a handler that is already
        // gone does nothing.
        if (_arOnboardingVideoPlayer is not null) _arOnboardingVideoPlayer.prepareCompleted -= HandleVideoPrepared;
    }

    /// <summary>
    /// An event cannot be passed as a value outside its class, so each lambda wraps one: true adds
    /// the handler, false removes it. The arguments are positional, and swapping two with the same
    /// handler type would compile yet connect the wrong event.
    /// </summary>
    private static readonly PlacementEvents _controllerEvents = new(
        (h, on) => { if (on) MinigameManager.onFloorPlaneUpdated += h; else MinigameManager.onFloorPlaneUpdated -= h; },
        (h, on) => { if (on) MinigameManager.onPlacePlayer += h; else MinigameManager.onPlacePlayer -= h; },
        (h, on) => { if (on) MinigameManager.onHighlightedElementUsed += h; else MinigameManager.onHighlightedElementUsed -= h; },
        (h, on) => { if (on) MinigameManager.onRemovePlayer += h; else MinigameManager.onRemovePlayer -= h; },
        (h, on) => { if (on) MinigameManager.onStartDownloadPlayer += h; else MinigameManager.onStartDownloadPlayer -= h; },
        (h, on) => { if (on) MinigameManager.onFinishDownloadPlayer += h; else MinigameManager.onFinishDownloadPlayer -= h; },
        (h, on) => { if (on) MinigameManager.onUpdateDownloadPlayer += h; else MinigameManager.onUpdateDownloadPlayer -= h; });

    protected override PlacementEvents ControllerEvents => _controllerEvents;

    // The screen core's handlers first, then the minigame's own, each after those of its event.
    private void Subscribe(bool on)
    {
        SubscribeScreen(on);
        // Each line added here needs its counterpart below. The static events would otherwise keep
        // this manager referenced, call it while disabled, and call it twice after it is enabled
        // again.
        if (on)
        {
            MinigameManager.onPlacePlayer += HandleMinigameManager_onPlacePlayer;
            MinigameManager.onStartDownloadBall += EnableDownloadIcon;
            MinigameManager.onFinishDownloadBall += DisableDownloadIcon;
            MinigameManager.EventMinigameStarted += HandleMinigame_EventMinigameStarted;
            MinigameManager.EventMinigameScoreUpdated += HandleMinigame_EventMinigameScoreUpdated;
            MinigameManager.EventMinigameGameover += HandleMinigame_EventMinigameGameover;
            MinigameManager.EventMinigameShowTapHelpText += ShowTapText;
            MinigameManager.EventMinigameUserTapSuccessful += HideTapText;
            TakePhoto.EventPhotoTaken += ShowShareScreen;
            // This event belongs to the carousel instance, so the field must still refer to the
            // same carousel when the handler is removed.
            if (ballSkinsMenuSlider is not null) ballSkinsMenuSlider.EventSelectedIndex += SelectedBallSkin;
            TutorialPanelManager.EventTutorialPanelOpen += HideUI;
            AnimatorStateMachineBehaviour.EventStateEntered += HandleAnimationEventStateEntered;
            // Three server events lead to the same handler, so the best score is refreshed after a
            // leaderboard request, a submitted score or a direct query.
            Plax_ServerManager.EventRequestedLeaderboard += UpdateBestScore;
            Plax_ServerManager.EventScoreSubmitted += UpdateBestScore;
            Plax_ServerManager.EventGetBestScore += UpdateBestScore;
            return;
        }
        MinigameManager.onPlacePlayer -= HandleMinigameManager_onPlacePlayer;
        MinigameManager.onStartDownloadBall -= EnableDownloadIcon;
        MinigameManager.onFinishDownloadBall -= DisableDownloadIcon;
        MinigameManager.EventMinigameStarted -= HandleMinigame_EventMinigameStarted;
        MinigameManager.EventMinigameScoreUpdated -= HandleMinigame_EventMinigameScoreUpdated;
        MinigameManager.EventMinigameGameover -= HandleMinigame_EventMinigameGameover;
        MinigameManager.EventMinigameShowTapHelpText -= ShowTapText;
        MinigameManager.EventMinigameUserTapSuccessful -= HideTapText;
        TakePhoto.EventPhotoTaken -= ShowShareScreen;
        if (ballSkinsMenuSlider is not null) ballSkinsMenuSlider.EventSelectedIndex -= SelectedBallSkin;
        TutorialPanelManager.EventTutorialPanelOpen -= HideUI;
        AnimatorStateMachineBehaviour.EventStateEntered -= HandleAnimationEventStateEntered;
        Plax_ServerManager.EventRequestedLeaderboard -= UpdateBestScore;
        Plax_ServerManager.EventScoreSubmitted -= UpdateBestScore;
        Plax_ServerManager.EventGetBestScore -= UpdateBestScore;
    }

    /// <summary>
    /// The index is passed on unchanged, and without listeners nothing happens.
    /// </summary>
    public override void SelectPlayer(int index) => EventSelectedPlayer?.Invoke(index);

    /// <summary>
    /// Called by the ball-skin carousel's EventSelectedIndex while this screen is enabled.
    /// </summary>
    public void SelectedBallSkin(int index) => EventSelectedBallSkin?.Invoke(index);

    public void ButtonPressed_PlayGame() => EventPlayGameButtonPressed?.Invoke();

    public void ButtonPressed_MinigameTap() => EventMinigameTapButtonPressed?.Invoke();

    /// <summary>
    /// Only asks for the snapshot; the share screen opens from TakePhoto.EventPhotoTaken, through
    /// ShowShareScreen.
    /// </summary>
    public void ButtonPressed_Share() => takePhoto?.TakeSnapshot(true);

}
