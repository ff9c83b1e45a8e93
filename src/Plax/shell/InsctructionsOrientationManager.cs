using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Ui;
using static Plax.Shell.GyroRotate.DeviceRotation;

namespace Plax.Shell;

/// <summary>
/// Lays an instructions panel out for the phone's orientation once that orientation has held for a
/// second: the panel pops out ("Unpop"), hides for a frame and comes back laid out anew.
/// </summary>
public class InsctructionsOrientationManager : Behaviour
{
    private const float _ORIENTATION_CHANGE_DELAY = 1f;
    private const float _HIDE_DELAY = 0.25f;

    private RectTransform? _rectTransform;
    private float _originalY;
    private EORIENTATION _lastOrientation;
    private EORIENTATION _tempNewOrientation;
    private Animator? _animator;
    private bool _onDelay;
    private float _currentDelayTime;
    private bool _hidePending;

    protected override void OnCreate()
    {
        _rectTransform = GetComponent<RectTransform>();
        _animator = GetComponent<Animator>();
        _originalY = _rectTransform?.anchoredPosition.Y ?? 0f;
        _lastOrientation = GetOrientation();
    }

    protected override void OnEnable()
    {
        _lastOrientation = GetOrientation();
        Layout(_lastOrientation);
    }

    protected override void OnUpdate()
    {
        var current = GetOrientation();
        var now = Runtime.Time.TimeSinceStart;
        if (!_onDelay)
        {
            if (current == _lastOrientation) return;
            _tempNewOrientation = current;
            _onDelay = true;
            _currentDelayTime = now;
            return;
        }
        if (current != _tempNewOrientation)
        {
            if (current == _lastOrientation)
            {
                _onDelay = false;
            }
            else
            {
                _tempNewOrientation = current;
                _currentDelayTime = now;
            }
            return;
        }
        // The hide is asked for once; until it runs the panel is still active and still timing.
        if (_hidePending || now - _currentDelayTime < _ORIENTATION_CHANGE_DELAY || SystemManager.Instance is not { } system) return;
        _animator?.Play("Unpop");
        _hidePending = true;
        system.TimeExecution(_HIDE_DELAY, () => Hide(system));
    }

    // Runs on the system manager, which outlives this panel's scene: a panel that is gone is left alone.
    private void Hide(SystemManager system)
    {
        if (Component.IsMissing(this)) return;
        _hidePending = false;
        SceneObject.SetActive(false);
        _onDelay = false;
        system.NextFramesExecution(1, () =>
        {
            if (!Component.IsMissing(this)) SceneObject.SetActive(true);
        });
    }

    private void Layout(EORIENTATION orientation)
    {
        if (_rectTransform is null) return;
        var (angle, anchor, position) = orientation switch
        {
            EORIENTATION.LANDSCAPE => (270f, new Vector2(1f, 0.5f), new Vector2(_originalY, 0f)),
            EORIENTATION.REVERSE_PORTRAIT => (180f, new Vector2(0.5f, 0f), new Vector2(0f, -2f * _originalY)),
            EORIENTATION.REVERSE_LANDSCAPE => (90f, new Vector2(0f, 0.5f), new Vector2(-_originalY, 0f)),
            _ => (0f, new Vector2(0.5f, 1f), new Vector2(0f, _originalY)),
        };
        _rectTransform.LocalRotation = Rotations.Euler(0f, 0f, angle);
        _rectTransform.anchorMin = _rectTransform.anchorMax = anchor;
        _rectTransform.anchoredPosition = position;
    }
}
