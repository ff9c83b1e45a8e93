using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared;
using Plax.Shell.Ui;

namespace Plax.Experiences.Store;

/// <summary>
/// The store's real-size mannequin: wears the kit chosen in the carousel, is dragged with one finger,
/// twisted with two and tapped into one of three touch animations. It never turns around or looks at
/// the user, and a first touch over the UI stops every gesture for that frame.
/// </summary>
public partial class FullSizeManequim : FullSizeInteractible
{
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

    /// <summary>Raised whenever the mannequin's interacting flag is set to true.</summary>
    public static event Action<FullSizeManequim>? EventStartedInteraction;

    private readonly List<string> _animatorParams = [_POSING_PARAMETER, _TURN_AROUND_PARAMETER, _HEAD_TOUCHES_PARAMETER, _FOOT_TOUCHES_PARAMETER];

    // The placeable player's turn-around settings; the mannequin never turns around.
    public float minLookAnimDistance = 2.5f;
    public float turnAroundInterval = 10f;
    public float headTurnSpeed = 3f;

    /// <summary>Shown while the mannequin is touched.</summary>
    public SceneObject? gridPlane;

    /// <summary>Units of the kit's fade parameter per second.</summary>
    public float equipmentFadeSpeed = 1f;

    /// <summary>The renderer whose first material is the kit.</summary>
    public Renderer? equipmentRenderer;

    /// <summary>Smoothing of the drag, per second.</summary>
    public float moveLerpSpeed = 5f;

    private OutlineMaterials? _outlineMaterials;
    private Animator? _playerAnimator;
    private Camera? _mainCam;
    private Transform? _camTransform;
    private float _currentTurnAroundTime;
    private float _safetyTime;
    private int _animatorLastIndex;
    private bool _isInteractingWithPlayer;
    private FigureGestures<FullSizeManequim>? _gestures;

    private FigureGestures<FullSizeManequim> Gestures => _gestures ??= new FigureGestures<FullSizeManequim>(this, SetInteracting);

    /// <summary>The mannequin's state machine.</summary>
    public Animator? PlayerAnimator => _playerAnimator;

    /// <summary>Index of the last touch animation entered: 0 head, 1 pose, 2 foot.</summary>
    public int AnimatorLastIndex => _animatorLastIndex;

    public override bool IsInteractingWithPlayer
    {
        get => _isInteractingWithPlayer;
        set
        {
            _isInteractingWithPlayer = value;
            Gestures.Interacting(value, EventStartedInteraction);
        }
    }

    protected override void OnCreate()
    {
        foreach (var light in GetComponentsInChildren<Light>(includeInactive: true))
            if (light.SceneObject.ActiveSelf) light.SceneObject.SetActive(false);
        _playerAnimator = GetComponentsInChildren<Animator>(includeInactive: true).FirstOrDefault();
        _mainCam = Camera.Main;
        _camTransform = _mainCam?.Transform;
        _outlineMaterials = GetComponent<OutlineMaterials>();
        _playerAnimator?.Update(0f);
        _allowInputs = true;
        _currentTurnAroundTime = Runtime.Time.TimeSinceStart;
        _safetyTime = _playerAnimator?.controller?.AnimationClips.LastOrDefault(c => c.Name == FullSizePlayer.TurnAroundClip)?.Length ?? 0f;
    }

    protected override void OnEnable()
    {
        MenuSliderElement.EventClickedElement += ChangeManequimEquipment;
        AnimatorStateMachineBehaviour.EventStateEntered += HandleAnimatorStateEntered;
    }

    protected override void OnDisable()
    {
        MenuSliderElement.EventClickedElement -= ChangeManequimEquipment;
        AnimatorStateMachineBehaviour.EventStateEntered -= HandleAnimatorStateEntered;
    }

    protected override void OnStart() => StartRoutine(StartUp());

    protected override void OnUpdate()
    {
        var touches = Runtime.TouchScreen.Touches;
        if (touches.Count > 0 && EventSystem.Current?.IsPointerOverUi(touches[0].FingerId) == true) return;
        Gestures.ReadTouches();
        if (Gestures.HandleTouches(moveLerpSpeed)) SingleTouchedPlayer();
    }

    /// <summary>Switches the outline and the grid on or off.</summary>
    public void SetInteracting(bool value)
    {
        _outlineMaterials?.SetOutline(value);
        gridPlane?.SetActive(value);
    }

    public void HandleAnimatorStateEntered(Animator stateMachine, AnimatorStateInfo state, int layer)
    {
        if (!ReferenceEquals(stateMachine, _playerAnimator)) return;
        if (TouchPoses.IndexOfState(state.Name) is { } index) _animatorLastIndex = index;
    }

    /// <summary>Animation event of the mannequin's clips.</summary>
    public void SetPoseTrue() => TouchPoses.PoseStarted(_playerAnimator);

    /// <summary>Animation event of the mannequin's clips.</summary>
    public void SetPoseFalse() => TouchPoses.PoseEnded(_playerAnimator);

    /// <summary>Clears every touch parameter (called by name, 2 s after the last tap).</summary>
    public void SetAnimatorIdleState()
    {
        foreach (var p in _animatorParams) _playerAnimator?.SetBool(p, false);
    }

    /// <summary>A tap: one of the three touch animations, never the one entered last, until the idle reset 2 s later.</summary>
    public void SingleTouchedPlayer()
    {
        if (_playerAnimator is null) return;
        TouchPoses.PlayRandom(_playerAnimator, Runtime.Random, _animatorLastIndex, _animatorParams);
        CancelInvoke(nameof(SetAnimatorIdleState));
        Invoke(nameof(SetAnimatorIdleState), 2f);
    }

    /// <summary>The mannequin keeps its height; nothing in the store moves the floor.</summary>
    public void UpdatePlayerHeightPosition() { }
}
