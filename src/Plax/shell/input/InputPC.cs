/*
 * Turns mouse and keyboard state into the gestures touch would give, once per ProcessInput call. A
 * left-button press records the start position and time, a held button feeds moves and swipe
 * segments or pinch steps, and a release closes the segment. The results go out through
 * InputManager's command methods. The pinch flag and its anchor outlive a button release, because
 * the base reset clears only the swipe state.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Shell.Input;

/// <summary>
/// The mouse processor: the left button is one finger (id 9999), F5 held at a press or pressed during a
/// drag pinches around an anchor point (second finger 9998), and the arrow keys swipe.
/// </summary>
public class InputPC : InputBase
{
    private const int _MOUSE_FINGER = 9999;
    private const int _PINCH_FINGER = 9998;

    private static readonly (Key Key, EDIRECTION Direction, Vector2 Unit)[] _ARROWS =
    [
        (Key.LeftArrow, EDIRECTION.LEFT, new Vector2(-1, 0)),
        (Key.RightArrow, EDIRECTION.RIGHT, new Vector2(1, 0)),
        (Key.UpArrow, EDIRECTION.UP, new Vector2(0, 1)),
        (Key.DownArrow, EDIRECTION.DOWN, new Vector2(0, -1)),
    ];

    /// <summary>
    /// The pinch's fixed point: the last press made without F5, or the mouse position when F5 went
    /// down outside a pinch.
    /// </summary>
    private Vector2 _initPinchPos;

    public InputPC(Runtime runtime) : base(runtime)
    {
    }

    public override void ProcessInput()
    {
        base.ProcessInput();
        var keys = Runtime.Keyboard;
        var mouse = Runtime.Mouse;

        foreach (var (key, direction, unit) in _ARROWS)
        {
            if (!keys.WentDown(key)) continue;
            // Goes straight to the hub, so the 50-pixel threshold does not apply. The break lets
            // one arrow count per frame: with left and up together, only left swipes.
            InputManager.Instance?.SwipeCommand(direction, Vector2.Zero, unit, unit, 1f, true);
            break;
        }

        if (mouse.WentDown(MouseButton.Left))
        {
            _currentPos = _previousPos = _initPos = mouse.Position;
            _initTime = Now;
            InputManager.Instance?.PressedCommand(_MOUSE_FINGER, _initPos);
            if (!_onPinch)
            {
                if (keys.IsHeld(PINCH_DEBUG_KEY))
                {
                    _onPinch = true;
                    // With F5 pressed at (100, 100) and the button at (400, 500), the starting
                    // distance is 500.
                    _initPinchDistance = Vector2.Distance(_initPinchPos, mouse.Position);
                }
                else
                {
                    _initPinchPos = mouse.Position;
                }
            }
        }
        else if (mouse.WentUp(MouseButton.Left))
        {
            _previousPos = _currentPos;
            _currentPos = mouse.Position;
            var swiped = ProcessSwipe(true);
            InputManager.Instance?.ReleasedCommand(_MOUSE_FINGER, _previousPos, _currentPos, swiped);
            // Must follow the release report, since it zeroes the positions passed there.
            base.Reset();
        }
        else if (mouse.IsHeld(MouseButton.Left))
        {
            _previousPos = _currentPos;
            _currentPos = mouse.Position;
            if (!_onPinch && keys.WentDown(PINCH_DEBUG_KEY))
            {
                _onPinch = true;
                _initPinchDistance = Vector2.Distance(_initPinchPos, _currentPos);
            }
            if (Vector2.DistanceSquared(_previousPos, _currentPos) < _SAME_POSITION_SQR) return;
            if (_onPinch)
            {
                // The anchor is both previous and current position of the second pair's
                // counterpart, so only the mouse end moves.
                InputManager.Instance?.PinchCommand(_MOUSE_FINGER, _PINCH_FINGER, _initPinchPos, _previousPos, _initPinchPos, _currentPos,
                    Now - _initTime, _initPinchDistance);
            }
            else
            {
                InputManager.Instance?.MoveCommand(_MOUSE_FINGER, _previousPos, _currentPos, Now - _initTime);
                ProcessSwipe(false);
            }
        }

        if (_onPinch)
        {
            if (keys.WentUp(PINCH_DEBUG_KEY)) _onPinch = false;
        }
        else if (keys.WentDown(PINCH_DEBUG_KEY))
        {
            _initPinchPos = mouse.Position;
        }
    }
}
