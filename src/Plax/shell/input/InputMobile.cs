using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Shell.Input;

/// <summary>
/// The touch processor: tracks every finger, lets one swipe finger feed the swipe segmentation,
/// detects a two-finger pinch, and reports presses, moves, releases, swipes and pinches.
/// </summary>
public class InputMobile : InputBase
{
    private Dictionary<int, Vector2> _previous = new();
    private Dictionary<int, Vector2> _currents = new();
    private int _swipeFingerID = -1;

    public InputMobile(Runtime runtime) : base(runtime)
    {
    }

    /// <summary>The base reset, then every finger forgotten.</summary>
    public override void Reset()
    {
        base.Reset();
        _previous = new Dictionary<int, Vector2>();
        _currents = new Dictionary<int, Vector2>();
        _swipeFingerID = -1;
    }

    public override void ProcessInput()
    {
        base.ProcessInput();
        var touches = Runtime.TouchScreen.Touches;
        if (touches.Count == 0) return;
        if (touches.Count != 2) _onPinch = false;

        // A move that did not move, or a pinch step, ends the frame's moves; the touches after it that
        // begin, end or are cancelled are still handled, so no press or release is lost.
        var movesDone = false;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var finger = touch.FingerId;
            _previous.TryAdd(finger, Vector2.Zero);
            _currents.TryAdd(finger, Vector2.Zero);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Began(touches, i, touch);
                    break;
                case TouchPhase.Moved when !movesDone:
                    movesDone = !Moved(touches, touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    Ended(touch);
                    break;
            }
        }
    }

    private void Began(IReadOnlyList<Touch> touches, int index, Touch touch)
    {
        var finger = touch.FingerId;
        _currents[finger] = _previous[finger] = touch.Position;
        InputManager.Instance?.PressedCommand(finger, touch.Position);

        var swipeFingerListed = touches.Any(t => t.FingerId == _swipeFingerID);
        if (_swipeFingerID == -1 || (!swipeFingerListed && touches.Count == 1))
        {
            _initPos = _previousPos = _currentPos = touch.Position;
            _initTime = Now;
            _swipeFingerID = finger;
        }

        if (index == 1 && touches.Count == 2 && _previous.ContainsKey(touches[0].FingerId))
        {
            _initPinchDistance = Vector2.Distance(touches[0].Position, touches[1].Position);
            _onPinch = true;
        }
    }

    // Returns false when the frame's moves end here.
    private bool Moved(IReadOnlyList<Touch> touches, Touch touch)
    {
        var finger = touch.FingerId;
        _previous[finger] = _currents[finger];
        _currents[finger] = touch.Position;
        if (Vector2.DistanceSquared(_previous[finger], _currents[finger]) < _SAME_POSITION_SQR) return false;

        if (finger == _swipeFingerID)
        {
            _previousPos = _previous[finger];
            _currentPos = _currents[finger];
            if (_onPinch)
            {
                RaisePinch(touches);
                return false;
            }
            ProcessSwipe(false);
        }
        InputManager.Instance?.MoveCommand(finger, _previous[finger], _currents[finger], Now - _initTime);
        return true;
    }

    private void RaisePinch(IReadOnlyList<Touch> touches)
    {
        int f0 = touches[0].FingerId, f1 = touches[1].FingerId;
        // A finger listed after the swipe finger may not have been seen yet: it reads as zero.
        InputManager.Instance?.PinchCommand(f0, f1,
            _previous.GetValueOrDefault(f0), _previous.GetValueOrDefault(f1),
            _currents.GetValueOrDefault(f0), _currents.GetValueOrDefault(f1),
            Now - _initTime, _initPinchDistance);
    }

    private void Ended(Touch touch)
    {
        var finger = touch.FingerId;
        _previous[finger] = _currents[finger];
        _currents[finger] = touch.Position;

        var swiped = false;
        if (finger == _swipeFingerID)
        {
            _previousPos = _previous[finger];
            _currentPos = _currents[finger];
            _swipeFingerID = -1;
            if (!_onPinch) swiped = ProcessSwipe(true);
            base.Reset();
        }
        InputManager.Instance?.ReleasedCommand(finger, _previous[finger], _currents[finger], swiped);
        _previous[finger] = Vector2.Zero;
        _currents[finger] = Vector2.Zero;
    }
}
