using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Experiences.Shared;
using Plax.Shell.Ui;

namespace Plax.Experiences.RealSize;

/// <summary>
/// A placeable real-size object that the user drags and twists like a player figure and taps to
/// switch its single growing animation on and off. Its outline goes through shared outline materials.
/// </summary>
public class FullSizeObject : FullSizeInteractible
{
    public enum E_TOUCH_PHASE
    {
        BEGAN = 0,
        ACTIVE = 1,
        ENDED = 2,
        NONE = 3,
    }

    private const string _GROWING_PARAMETER = "IsGrowing";
    private const string _GROWING_ANIMATIONSTATE = "Growing";
    private const float _MAX_ANGLE = 40f;

    /// <summary>Raised whenever the object's interacting flag is set to true.</summary>
    public static event Action<FullSizeObject>? EventStartedInteraction;

    private readonly List<string> _animatorParams = [_GROWING_PARAMETER];

    public SceneObject? gridPlane;

    private OutlineMaterials? _outlineMaterials;
    private FullSizeManager? _fullSizeManager;
    private Animator? _playerAnimator;
    private Camera? _mainCam;
    private Transform? _camTransform;
    private bool _isGrowing;
    private int _animatorLastIndex;
    private bool _isInteractingWithPlayer;
    private FigureGestures<FullSizeObject>? _gestures;

    private FigureGestures<FullSizeObject> Gestures => _gestures ??= new FigureGestures<FullSizeObject>(this, SetInteracting);

    /// <summary>0 once the growing state was entered.</summary>
    public int AnimatorLastIndex => _animatorLastIndex;

    /// <summary>Whether the growing animation was last switched on.</summary>
    public bool IsGrowing => _isGrowing;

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
        FullSizePlayer.SwitchOffLightsBesidesEyes(SceneObject);
        _playerAnimator = GetComponentInChildren<Animator>(includeInactive: true);
        _mainCam = Camera.Main;
        _camTransform = _mainCam?.Transform;
        _outlineMaterials = GetComponent<OutlineMaterials>();
        _fullSizeManager = Runtime.FindFirst<FullSizeManager>();
        _playerAnimator?.Update(0f);
    }

    protected override void OnEnable()
    {
        FullSizeManager.onFloorPlaneUpdated += UpdatePlayerHeightPosition;
        AnimatorStateMachineBehaviour.EventStateEntered += HandleAnimatorStateEntered;
    }

    protected override void OnDisable()
    {
        FullSizeManager.onFloorPlaneUpdated -= UpdatePlayerHeightPosition;
        AnimatorStateMachineBehaviour.EventStateEntered -= HandleAnimatorStateEntered;
    }

    protected override void OnStart() => ReportUnsetPlayerIndex();

    protected override void OnUpdate()
    {
        if (_fullSizeManager?.IsPointerOverUIObject() == true && !IsInteractingWithPlayer) return;
        Gestures.ReadTouches();
        if (Gestures.HandleTouches(_fullSizeManager?.lerpSpeed ?? 0f)) ToggleGrowing();
    }

    public void SetInteracting(bool value)
    {
        _outlineMaterials?.SetOutline(value);
        gridPlane?.SetActive(value);
    }

    /// <summary>Seats the object at the floor height, keeping x and z.</summary>
    public void UpdatePlayerHeightPosition() => SeatOn(_fullSizeManager?.GetFloorPlane());

    public void HandleAnimatorStateEntered(Animator stateMachine, AnimatorStateInfo state, int layer)
    {
        if (!ReferenceEquals(stateMachine, _playerAnimator)) return;
        if (state.Name == _GROWING_ANIMATIONSTATE) _animatorLastIndex = 0;
        else Log.Error("Animation not available. HandleAnimatorStateEntered is broken!");
    }

    /// <summary>Sets <paramref name="parameter"/> true and every other parameter false.</summary>
    public void SetAnimatorState(string parameter)
    {
        foreach (var p in _animatorParams) _playerAnimator?.SetBool(p, p == parameter);
    }

    public void SetAnimatorIdleState()
    {
        foreach (var p in _animatorParams) _playerAnimator?.SetBool(p, false);
    }

    // A tap while the current animation has not played through once, or during a transition, is ignored.
    private void ToggleGrowing()
    {
        if (_playerAnimator is null) return;
        if (_playerAnimator.GetCurrentStateInfo(0).NormalizedTime < 1f || _playerAnimator.IsInTransition(0)) return;
        if (_isGrowing)
        {
            SetAnimatorIdleState();
            Log.Message("Setting idle state");
            _isGrowing = false;
            return;
        }
        SetAnimatorState(_GROWING_PARAMETER);
        _isGrowing = true;
    }
}
