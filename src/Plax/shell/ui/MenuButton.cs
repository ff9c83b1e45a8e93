/*
 * Animates a button's colour and scale in answer to pointer events. OnCreate collects the images
 * and registers both handlers on a PointerEventTrigger, adding one if the object has none. Each
 * handler goes through Animate, which stores the direction and restarts the clock, and OnUpdate
 * derives the look from the time elapsed. OnEnable restores the resting look.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Shell.Ui;

/// <summary>Press feedback for a button: its background and icons turn grey and it grows slightly while pressed.</summary>
public class MenuButton : Behaviour
{
    private const float _ANIM_TIME = 0.025f;
    private const float _ANIM_SCALE = 1.05f;

    private readonly Color _GRAYED_COLOR = new(0.75f, 0.75f, 0.75f, 1f);

    private bool _buttonPressed;
    private bool _animating;
    private float _currentTime;
    private Image? _mainButtonBackground;
    private IReadOnlyList<Image> _mainButtonIcons = [];
    private PointerEventTrigger? _eventTrigger;

    protected override void OnCreate()
    {
        _mainButtonBackground = GetComponent<Image>();
        // Inactive children are included so that icons hidden at creation are tinted too once they
        // are shown.
        _mainButtonIcons = GetComponentsInChildren<Image>(includeInactive: true);
        _eventTrigger = GetComponent<PointerEventTrigger>() ?? SceneObject.AddComponent<PointerEventTrigger>();
        _eventTrigger.Add(PointerEventKind.Down, OnPointerDown);
        _eventTrigger.Add(PointerEventKind.Up, OnPointerUp);
    }

    protected override void OnEnable()
    {
        if (_mainButtonBackground is not null)
        {
            _mainButtonBackground.color = Color.White;
            _mainButtonBackground.Transform.LocalScale = Vector3.One;
        }
        // A button disabled while held would otherwise come back as pressed, and OnUpdate would
        // turn it grey again.
        _buttonPressed = false;
        foreach (var icon in _mainButtonIcons) icon.color = Color.White;
    }

    protected override void OnUpdate()
    {
        // Nothing is written before the first pointer event; after it the look is set each frame,
        // resting at the end values once f reaches 1.
        if (!_animating) return;
        // 0.01 s after a press f is 0.4, which gives a grey level of 0.9 and a scale of 1.02.
        var f = Math.Clamp((Runtime.Time.TimeSinceStart - _currentTime) / _ANIM_TIME, 0f, 1f);
        var (fromColor, toColor) = _buttonPressed ? (Color.White, _GRAYED_COLOR) : (_GRAYED_COLOR, Color.White);
        var (fromScale, toScale) = _buttonPressed ? (1f, _ANIM_SCALE) : (_ANIM_SCALE, 1f);
        var color = Color.Lerp(fromColor, toColor, f);
        if (_mainButtonBackground is not null)
        {
            _mainButtonBackground.color = color;
            _mainButtonBackground.Transform.LocalScale = Vector3.One * (fromScale + (toScale - fromScale) * f);
        }
        foreach (var icon in _mainButtonIcons) icon.color = color;
    }

    public virtual void OnPointerDown(PointerData eventData) => Animate(pressed: true);

    public virtual void OnPointerUp(PointerData eventData) => Animate(pressed: false);

    private void Animate(bool pressed)
    {
        _buttonPressed = pressed;
        _animating = true;
        _currentTime = Runtime.Time.TimeSinceStart;
    }
}
