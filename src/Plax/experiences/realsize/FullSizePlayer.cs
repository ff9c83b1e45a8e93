/*
 * Drives one figure on the floor from touches and from the camera's distance. OnCreate finds the
 * animators, renderers and scene managers; SetupAnimation then sets _startedAnimation, without
 * which OnUpdate does nothing. Each frame FigureGestures reads the touches, moves or turns the
 * figure and writes IsInteractingWithPlayer, whose setter calls back into SetInteracting. In the
 * real-size scene a tap starts a pose, the state-entered events record which pose it was, and
 * TurnAndLook chooses between turning around and looking at the camera. Those two share the posing
 * parameter and the turn-around timer, so a pose also postpones the next turn.
 */
using System.Collections;
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Experiences.Shared;
using Plax.Experiences.Shared.Placement;
using Plax.Minigame;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.RealSize;

/// <summary>
/// A real-size player standing on the floor: dragged with one finger, twisted with two, tapped into one
/// of three poses; far from the user it turns around now and then, near it turns its head to the user.
/// While touched it shows an outline and a grid under its feet. In the minigame it keeps its floor
/// height and its drag and twist, and the game drives its animations.
/// </summary>
public partial class FullSizePlayer : FullSizeInteractible
{
    /// <summary>
    /// The values must stay equal to those of the shared enum of the same name, because _touchPhase
    /// casts between the two by number.
    /// </summary>
    public enum E_TOUCH_PHASE
    {
        BEGAN = 0,
        ACTIVE = 1,
        ENDED = 2,
        NONE = 3,
    }

    private const string _POSING_PARAMETER = TouchPoses.PosingParameter;
    private const string _TURN_AROUND_PARAMETER = TouchPoses.TurnAroundParameter;
    private const string _HEAD_TOUCHES_PARAMETER = TouchPoses.HeadTouchesParameter;
    private const string _FOOT_TOUCHES_PARAMETER = TouchPoses.FootTouchesParameter;
    /// <summary>
    /// Degrees off the figure's forward direction at which the look layer's target weight reaches
    /// 1.
    /// </summary>
    private const float _MAX_ANGLE = 40f;
    private const float _SINGLE_TOUCH_TIME = FigureGestures<FullSizePlayer>._SINGLE_TOUCH_TIME;
    private const float _ROT_GESTURE_WIDTH = FigureGestures<FullSizePlayer>._ROT_GESTURE_WIDTH;
    private const float _ROT_ANGLE_MIN = FigureGestures<FullSizePlayer>._ROT_ANGLE_MIN;

    /// <summary>The clip whose length the turn-around's safety timer waits.</summary>
    public const string TurnAroundClip = "Turn_Around";

    /// <summary>Raised whenever a figure's interacting flag is set to true.</summary>
    public static event Action<FullSizePlayer>? EventStartedInteraction;

    /// <summary>
    /// The parameters SetAnimatorIdleState clears, also handed to PlayRandom on a tap.
    /// </summary>
    private readonly List<string> _animatorParams = [_POSING_PARAMETER, _TURN_AROUND_PARAMETER, _HEAD_TOUCHES_PARAMETER, _FOOT_TOUCHES_PARAMETER];

    /// <summary>
    /// Metres. Nearer than this the figure may look at the camera, farther away it may turn around;
    /// at exactly this distance it does neither.
    /// </summary>
    public float minLookAnimDistance = 2.5f;
    public float turnAroundInterval = 10f;
    /// <summary>
    /// Share of the remaining layer-weight gap closed per second: at 3 and a 0.02 s frame, 6 % of
    /// it each frame.
    /// </summary>
    public float headTurnSpeed = 3f;
    public SceneObject? gridPlane;
    public bool animateOnlyAtFirstActiveFrame;
    /// <summary>
    /// Extra animator bools that the callback given to PlayRandom sets to false.
    /// </summary>
    public List<string> customAnimatorAttributesToSetFalse = new();
    /// <summary>
    /// Seconds. Any value but 0 makes OnEnable run StartDelay, which takes precedence over
    /// animateOnlyAtFirstActiveFrame.
    /// </summary>
    public float animatorStartDelay;
    public Collider? touchCollider;
    public SceneObject? animationBall;
    public Animator? animator;

    private FullSizeManager? _fullSizeManager;
    private MinigameManager? _minigameManager;
    private Animator? _playerAnimator;
    private Animator? _colliderAnimator;
    private Camera? _mainCam;
    private Transform? _camTransform;
    private List<Renderer> _renderers = new();
    private List<RendererOutline> _rendererOutlines = new();
    /// <summary>
    /// Time from which turnAroundInterval counts: set at set-up, when a turn starts, and on each
    /// frame spent posing or near.
    /// </summary>
    private float _currentTurnAroundTime;
    private float _safetyTime;
    /// <summary>
    /// Written only by TurnAndLook, so it stays 0 where that never runs, as in the minigame.
    /// </summary>
    private float _currentDistance;
    /// <summary>
    /// Starts at 0, so PlayRandom is given 0 as the last pose until a pose state has been reported.
    /// </summary>
    private int _animatorLastIndex;
    private bool _isInteractingWithPlayer;
    private bool _startedAnimation;
    private int _id;
    private string _bundleName = "";
    private float _currentAnalyticsTime;
    private FigureGestures<FullSizePlayer>? _gestures;
    private Routine? _safetyTimer;

    /// <summary>The gesture state of this figure.</summary>
    private FigureGestures<FullSizePlayer> Gestures => _gestures ??= new FigureGestures<FullSizePlayer>(this, SetInteracting);

    private E_TOUCH_PHASE _touchPhase => (E_TOUCH_PHASE)(int)Gestures.TouchPhase;

    private bool InRealSizeScene => _fullSizeManager is not null;

    /// <summary>
    /// The real-size manager wins when both exist; null when the scene has neither.
    /// </summary>
    private PlayerPlacementManager? Controller => (PlayerPlacementManager?)_fullSizeManager ?? _minigameManager;

    /// <summary>The player state machine (below the figure's own object).</summary>
    public Animator? PlayerAnimator => _playerAnimator;

    /// <summary>Whether touch handling has begun (after the animation set-up).</summary>
    public bool StartedAnimation => _startedAnimation;

    /// <summary>Metres from the camera, as of the last turn and look step.</summary>
    public float CurrentDistance => _currentDistance;

    public override bool IsInteractingWithPlayer
    {
        get => _isInteractingWithPlayer;
        // Runs on every assignment, not just on changes: HandleTouches assigns false on each frame
        // without a touch. The flag is stored before the gestures are told, so handlers of the
        // start event already read the new value.
        set
        {
            _isInteractingWithPlayer = value;
            Gestures.Interacting(value, EventStartedInteraction);
        }
    }

    public void SetId(int id) => _id = id;

    public int GetId() => _id;

    public void SetBundleName(string bundleName) => _bundleName = bundleName;

    public string GetBundleName() => _bundleName;

    protected override void OnCreate()
    {
        SwitchOffLightsBesidesEyes(SceneObject);
        // The search includes the figure's own object, whose animator is the collider animator, so
        // that one is skipped.
        _playerAnimator = GetComponentsInChildren<Animator>(includeInactive: true).FirstOrDefault(a => a.SceneObject != SceneObject);
        _colliderAnimator = GetComponent<Animator>();
        _mainCam = Camera.Main;
        _camTransform = _mainCam?.Transform;
        _fullSizeManager = Runtime.FindFirst<FullSizeManager>();
        _minigameManager = Runtime.FindFirst<MinigameManager>();
        var ballRenderer = animationBall?.GetComponentInChildren<Renderer>(includeInactive: true);
        // The ball's renderer is left out so that it gets no outline with the figure.
        _renderers = GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => !ReferenceEquals(r, ballRenderer)).ToList();
        if (!animateOnlyAtFirstActiveFrame)
        {
            EvaluateAnimators();
            SetupAnimation();
        }
        // Needs the filtered renderer list from above; SetInteracting later walks the resulting
        // outlines.
        _rendererOutlines = _renderers.Select(r => r.SceneObject.AddComponent<RendererOutline>(o => o.Renderer = r)).ToList();
        _currentAnalyticsTime = Runtime.Time.TimeSinceStart;
        _minigameManager?.SetupMinigameForPlayer(this);
    }

    protected override void OnEnable()
    {
        // These events are static, so each subscription has to be undone in OnDisable or a
        // disabled figure would go on being moved and kept alive.
        FullSizeManager.onFloorPlaneUpdated += UpdatePlayerHeightPosition;
        MinigameManager.onFloorPlaneUpdated += UpdatePlayerHeightPosition;
        if (InRealSizeScene)
        {
            AnimatorStateMachineBehaviour.EventStateEntered += HandleAnimatorStateEntered;
            AnimatorStateMachineBehaviour.EventEmulatedStateEntered += HandleAnimatorStateEntered;
        }
        if (animatorStartDelay != 0f) StartRoutine(StartDelay());
        else if (animateOnlyAtFirstActiveFrame)
        {
            EvaluateAnimators();
            SetupAnimation();
        }
    }

    protected override void OnDisable()
    {
        FullSizeManager.onFloorPlaneUpdated -= UpdatePlayerHeightPosition;
        MinigameManager.onFloorPlaneUpdated -= UpdatePlayerHeightPosition;
        // Removed without checking the scene; removing a handler that was never added does
        // nothing.
        AnimatorStateMachineBehaviour.EventStateEntered -= HandleAnimatorStateEntered;
        AnimatorStateMachineBehaviour.EventEmulatedStateEntered -= HandleAnimatorStateEntered;
    }

    protected override void OnStart() => ReportUnsetPlayerIndex();

    protected override void OnUpdate()
    {
        // A finger over the UI blocks new touches, but a drag already under way carries on across
        // it. The return also skips the turn and look step.
        if (Controller?.IsPointerOverUIObject() == true && !IsInteractingWithPlayer) return;
        if (!_startedAnimation) return;
        Gestures.ReadTouches();
        // HandleTouches stands first so that drag and twist also run in the minigame; only the
        // pose is limited to the real-size scene. Without a controller the speed is 0 and a drag
        // leaves the figure in place.
        if (Gestures.HandleTouches(Controller?.lerpSpeed ?? 0f) && InRealSizeScene) SingleTouchedPlayer();
        if (InRealSizeScene) TurnAndLook();
    }

    protected override void OnDestroy()
    {
        if (AnalyticsManager.Instance is null) return;
        AnalyticsManager.REALSIZE_PLAYER_SESSION_TIME.Send(_bundleName, PlayerData.SelectedTeam, _id, Runtime.Time.TimeSinceStart - _currentAnalyticsTime);
    }

    /// <summary>Shows or hides the grid and switches every renderer to its outlined or own materials.</summary>
    public void SetInteracting(bool value)
    {
        // Called by the interacting flag and again by the first drag step, so repeated calls with
        // the same value must do no harm.
        gridPlane?.SetActive(value);
        foreach (var outline in _rendererOutlines) outline.SetOutline(value);
    }

    /// <summary>Seats the figure at the floor height, keeping x and z.</summary>
    public void UpdatePlayerHeightPosition() =>
        SeatOn(_fullSizeManager is not null ? _fullSizeManager.GetFloorPlane() : _minigameManager?.GetFloorPlane());

    public void HandleAnimatorStateEntered(Animator stateMachine, AnimatorStateInfo state, int layer) =>
        HandleAnimatorStateEntered(stateMachine, state.Name, layer);

    public void HandleAnimatorStateEntered(Animator stateMachine, string stateName, int layer)
    {
        // The events report every figure's state machine; only this figure's own may change its
        // last pose.
        if (!ReferenceEquals(stateMachine, _playerAnimator)) return;
        // States that are not poses give null and leave the last pose as it was.
        if (TouchPoses.IndexOfState(stateName) is { } index) _animatorLastIndex = index;
    }

    /// <summary>Animation event of the pose clips.</summary>
    public void SetPoseTrue() => TouchPoses.PoseStarted(_playerAnimator);

    /// <summary>Animation event of the pose clips.</summary>
    public void SetPoseFalse() => TouchPoses.PoseEnded(_playerAnimator);

    /// <summary>Clears every pose parameter (called by name, 2 s after the last tap).</summary>
    public void SetAnimatorIdleState()
    {
        foreach (var p in _animatorParams) _playerAnimator?.SetBool(p, false);
    }

    /// <summary>A tap: one of the three poses, never the one entered last.</summary>
    public void SingleTouchedPlayer()
    {
        if (_playerAnimator is not { } animator) return;
        TouchPoses.PlayRandom(animator, Runtime.Random, _animatorLastIndex, _animatorParams, () =>
        {
            foreach (var name in customAnimatorAttributesToSetFalse) animator.SetBool(name, false);
        });
        // Restarts the wait: with taps at 0 s and 1.5 s the parameters are cleared at 3.5 s,
        // whereas the first call would have cut into the second pose at 2 s.
        CancelInvoke(nameof(SetAnimatorIdleState));
        Invoke(nameof(SetAnimatorIdleState), 2f);
    }

    private void TurnAndLook()
    {
        if (_playerAnimator is null || _camTransform is null) return;
        var now = Runtime.Time.TimeSinceStart;
        var dt = Runtime.Time.DeltaTime;
        var position = Transform.Position;
        var camera = _camTransform.Position;
        var d = Vector3.Distance(camera, position);
        _currentDistance = d;
        var posing = _playerAnimator.GetBool(_POSING_PARAMETER);
        var weight = _playerAnimator.GetLayerWeight(1);
        // A figure set up at 5 s with the default interval, idle and 4 m away, turns at 15 s at
        // the earliest.
        if (!posing && d > minLookAnimDistance && now - _currentTurnAroundTime >= turnAroundInterval)
        {
            _currentTurnAroundTime = now;
            _playerAnimator.SetLayerWeight(1, Mathf.Lerp(weight, 0f, dt * headTurnSpeed));
            _playerAnimator.SetBool(_TURN_AROUND_PARAMETER, true);
            // A timer left from an earlier turn would clear the parameter too soon for this one.
            StopRoutine(_safetyTimer);
            _safetyTimer = StartRoutine(SafetyTimer());
            return;
        }
        var target = 0f;
        // A pose or a near camera calls off the turn and restarts the interval, so the full wait
        // begins once both have ended.
        if (posing || d < minLookAnimDistance)
        {
            StopRoutine(_safetyTimer);
            _playerAnimator.SetBool(_TURN_AROUND_PARAMETER, false);
            _currentTurnAroundTime = now;
            var state = _playerAnimator.GetCurrentStateInfo(0);
            // A posing figure gets here too, at any distance, hence the second test. In other
            // base-layer states the target stays 0 and the head eases back.
            if (!posing && d < minLookAnimDistance && (state.IsName("Idle") || state.IsName("Player_Big_Pose_2")))
            {
                // The camera is brought to the figure's height so that only the horizontal angle
                // counts.
                var toCamera = new Vector3(camera.X, position.Y, camera.Z) - position;
                var a = Vectors.SignedAngle(toCamera, Transform.Forward, Vector3.UnitY);
                _playerAnimator.CrossFade(a < 0 ? "Look_Right" : "Look_Left", 0f, 1);
                // At a = -20 the clip is Look_Right and the target 20 / 40 = 0.5.
                target = MathF.Abs(a) / _MAX_ANGLE;
            }
        }
        _playerAnimator.SetLayerWeight(1, Mathf.Lerp(weight, target, dt * headTurnSpeed));
    }

    private IEnumerator SafetyTimer()
    {
        // Ends the turn after one clip length if no pose or near camera has ended it before.
        yield return new WaitSeconds(_safetyTime);
        _playerAnimator?.SetBool(_TURN_AROUND_PARAMETER, false);
    }

    private IEnumerator StartDelay()
    {
        // Both animators stand still during the delay, then run at speed 1 whatever their speed
        // was before.
        if (_playerAnimator is not null) _playerAnimator.speed = 0f;
        if (_colliderAnimator is not null) _colliderAnimator.speed = 0f;
        yield return null;
        yield return new WaitSeconds(animatorStartDelay);
        if (_playerAnimator is not null) _playerAnimator.speed = 1f;
        if (_colliderAnimator is not null) _colliderAnimator.speed = 1f;
        EvaluateAnimators();
        SetupAnimation();
    }

    private void EvaluateAnimators()
    {
        // A step of zero seconds evaluates the animators without moving their clips on.
        _playerAnimator?.Update(0f);
        _colliderAnimator?.Update(0f);
    }

    private void SetupAnimation()
    {
        _currentTurnAroundTime = Runtime.Time.TimeSinceStart;
        // The last clip of that name counts; with no animator, controller or such clip the wait is
        // 0.
        _safetyTime = _playerAnimator?.controller?.AnimationClips.LastOrDefault(c => c.Name == TurnAroundClip)?.Length ?? 0f;
        _startedAnimation = true;
    }

    /// <summary>Deactivates every light of a figure whose object is not on the layer "PLAYER_Eyes".</summary>
    internal static void SwitchOffLightsBesidesEyes(SceneObject figure)
    {
        // The whole object of a light is deactivated, and with it anything else on or below that
        // object.
        var eyes = figure.Runtime.Layers.NameToLayer(PlaxLayers.PlayerEyesLayerName);
        foreach (var light in figure.GetComponentsInChildren<Light>(includeInactive: true))
            if (light.Layer != eyes) light.SceneObject.SetActive(false);
    }
}
