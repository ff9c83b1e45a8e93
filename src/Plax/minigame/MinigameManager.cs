using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared.Placement;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Minigame;

/// <summary>
/// The minigame's scene controller. It places its player with the shared placement core, raising its
/// own events of the same names, and runs the ball-juggling game on the figure placed last.
/// </summary>
public partial class MinigameManager : PlayerPlacementManager
{
    /// <summary>A new floor was chosen, or the floor plane itself was updated.</summary>
    public static event Action? onFloorPlaneUpdated;

    public static event Action? onPlacePlayer;
    public static event Action? onRemovePlayer;
    public static event Action<int>? onHighlightedElementUsed;
    public static event Action<bool>? onStartDownloadPlayer;
    public static event Action? onFinishDownloadPlayer;
    public static event Action<float>? onUpdateDownloadPlayer;

    /// <summary>A player or ball-skin download failed.</summary>
    public static event Action? onConnectionError;

    /// <summary>The figure created last, which the game plays with.</summary>
    public FullSizePlayer? GamePlayer => _minigamePlayer;

    protected override void OnCreate()
    {
        Instance = this;
        base.OnCreate();
        _allowInputs = true;
        _previouslyInstantiatedPlayers = new List<(string Team, int Index)>();
        _initSceneTime = Runtime.Time.TimeSinceStart;
        _minigameUIManager = GetComponent<MinigameUIManager>();
    }

    protected override void OnStart() => EnsurePhysicsBall();

    protected override void OnEnable()
    {
        base.OnEnable();
        MinigameUIManager.EventSelectedPlayer += SelectPlayer;
        AnimatorStateMachineBehaviour.EventStateEntered += HandleAnimationEventStateEntered;
        MinigameAnimationEvents.EventAnimationBallTouchEvent += HandleEventAnimationBallTouchEvent;
        MinigameAnimationEvents.EventIntroAnimationBallOnFoot += HandleEventIntroAnimationBallOnFoot;
        MinigameUIManager.EventPlayGameButtonPressed += HandleMinigameUIManager_EventPlayGamePressed;
        MinigameUIManager.EventSelectedBallSkin += MinigameUIManager_EventSelectedBallSkin;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MinigameUIManager.EventSelectedPlayer -= SelectPlayer;
        AnimatorStateMachineBehaviour.EventStateEntered -= HandleAnimationEventStateEntered;
        MinigameAnimationEvents.EventAnimationBallTouchEvent -= HandleEventAnimationBallTouchEvent;
        MinigameAnimationEvents.EventIntroAnimationBallOnFoot -= HandleEventIntroAnimationBallOnFoot;
        MinigameUIManager.EventPlayGameButtonPressed -= HandleMinigameUIManager_EventPlayGamePressed;
        MinigameUIManager.EventSelectedBallSkin -= MinigameUIManager_EventSelectedBallSkin;
    }

    // ---- where the minigame's placement differs from the real-size one

    // No ring while a game runs: the tap is the game's.
    protected override bool CanShowTouchRing => !_gameIsRunning;

    protected override void AfterLateStep() => ProcessMinigameLogic();

    protected override void OnPlanesVisibilitySet(bool value) => Log.Message("Renderers turned " + (value ? "on" : "off"));

    protected override void LogDownloadStarting(string team) =>
        Log.Message(DynamicDataSetLoader.Instance?.DecryptedJson["teams"][team].ToJson() ?? "");

    protected override void LogDownloadBegan(string url) => Log.Message(url);

    protected override void RegisterPlayerSeen(JNode entry, string team)
    {
        AnalyticsManager.MINIGAME_PLAYER_SEEN.Send(entry["bundle_name"].ToJson(), team, (long)entry["id"].AsInt);
        PlayerData.SelectedPlayer = entry["id"].ToJson();
    }

    // Every player download ends by dressing the ball in the current skin.
    protected override void AfterDownloadCleanUp() => StartRoutine(SetupBallSkin(_currentBallSkin));

    protected override void RaiseFloorPlaneUpdated() => onFloorPlaneUpdated?.Invoke();

    protected override void RaisePlacePlayer() => onPlacePlayer?.Invoke();

    protected override void RaiseRemovePlayer() => onRemovePlayer?.Invoke();

    protected override void RaiseHighlightedElementUsed(int index) => onHighlightedElementUsed?.Invoke(index);

    protected override void RaiseStartDownloadPlayer(bool cached) => onStartDownloadPlayer?.Invoke(cached);

    protected override void RaiseFinishDownloadPlayer() => onFinishDownloadPlayer?.Invoke();

    protected override void RaiseUpdateDownloadPlayer(float progress) => onUpdateDownloadPlayer?.Invoke(progress);

    protected override void RaiseConnectionError() => onConnectionError?.Invoke();

    protected override bool RaisesConnectionErrorWithoutRequest => false;

    protected override bool ShowsPlanesWhenNoPlayerStands => false;
}
