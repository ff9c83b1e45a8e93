using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Ui;

namespace Plax.Shell.Input;

/// <summary>
/// The touch input hub: each frame, while input is not locked, its processor polls the device and
/// calls the raise operations here, which build a gesture record and pass it to the static event's
/// listeners. Also owns the input lock (the "InputDisabler" trigger box) and the back-key event.
/// </summary>
public class InputManager : Behaviour
{
    public static event Action<SwipeData>? EventSwipe;
    public static event Action<MoveData>? EventMove;
    public static event Action<PressData>? EventPress;
    public static event Action<ReleaseData>? EventRelease;
    public static event Action<PinchData>? EventPinch;
    public static event Action? EventAndroidBack;

    public bool showDebugTouches;
    public Transform? debugTouch1;
    public Transform? debugTouch2;

    private InputBase? _input;
    private BoxCollider2D? _inputDisabler;
    private EventSystem? _eventSystem;

    private static InputManager? _instance;

    /// <summary>The cached hub; searched again when none is cached or the cached one is gone.</summary>
    public static InputManager? Instance
    {
        get
        {
            if (Component.IsMissing(_instance)) _instance = Runtime.Current?.FindFirst<InputManager>();
            return _instance;
        }
    }

    public InputBase? CurrentInput => _input;

    /// <summary>True while the input lock is off (the disabler box is disabled).</summary>
    public bool InputEnabled
    {
        get => _inputDisabler is not { Enabled: true };
        set => InputEnabler(value);
    }

    /// <summary>True when at least one finger touches the screen.</summary>
    public bool HasInput() => Runtime.TouchScreen.Count > 0;

    protected override void OnCreate()
    {
        var disabler = new SceneObject("InputDisabler", Transform);
        disabler.Transform.Position = new Vector3(0f, 0f, -10f);
        _inputDisabler = disabler.AddComponent<BoxCollider2D>(box =>
        {
            box.size = new Vector2(1000f, 1000f);
            box.isTrigger = true;
            box.Enabled = false;
        });
        _eventSystem = Runtime.FindFirst<EventSystem>();
        _input = new InputMobile(Runtime);
    }

    /// <summary>Locks input with false (the disabler box on, the UI event system's object off) and unlocks it with true.</summary>
    public virtual void InputEnabler(bool enabled)
    {
        if (_inputDisabler is not null) _inputDisabler.Enabled = !enabled;
        if (!Component.IsMissing(_eventSystem)) _eventSystem!.SceneObject.SetActive(enabled);
    }

    protected override void OnUpdate()
    {
        if (InputEnabled) _input?.ProcessInput();
    }

    public void SwipeCommand(EDIRECTION direction, Vector2 init, Vector2 end, Vector2 distance, float deltaTime, bool onRelease)
    {
        if (EventSwipe is { } handlers) handlers(new SwipeData(direction, init, end, distance, deltaTime, onRelease));
    }

    public void MoveCommand(int fingerID, Vector2 previousPos, Vector2 currentPos, float deltaTime)
    {
        if (EventMove is { } handlers) handlers(new MoveData(fingerID, previousPos, currentPos, deltaTime));
    }

    public void PressedCommand(int fingerID, Vector2 currentPos)
    {
        if (EventPress is { } handlers) handlers(new PressData(fingerID, currentPos));
    }

    public void ReleasedCommand(int fingerID, Vector2 previousPos, Vector2 currentPos, bool swipped)
    {
        if (EventRelease is { } handlers) handlers(new ReleaseData(fingerID, previousPos, currentPos, swipped));
    }

    public void PinchCommand(int fingerID0, int fingerID1, Vector2 previousPos0, Vector2 previousPos1, Vector2 currentPos0, Vector2 currentPos1,
        float deltaTime, float initAbsDistance)
    {
        if (EventPinch is { } handlers)
            handlers(new PinchData(fingerID0, fingerID1, previousPos0, previousPos1, currentPos0, currentPos1, deltaTime, initAbsDistance));
    }

    /// <summary>Runs only the back-key listener added last.</summary>
    public void AndroidBackCommand()
    {
        if (EventAndroidBack is not { } handlers) return;
        ((Action)handlers.GetInvocationList()[^1])();
    }
}
