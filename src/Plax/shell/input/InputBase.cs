using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Shell.Input;

/// <summary>
/// An input processor: polls the device once per frame for the hub and raises its gestures. Holds the
/// swipe state every processor shares, the swipe segmentation and the direction classification.
/// </summary>
public abstract class InputBase
{
    /// <summary>Pixels a segment must span to count as a swipe.</summary>
    public const float SWIPE_THRESHOLD = 50f;

    /// <summary>The key that emulates a pinch with the mouse.</summary>
    public const Key PINCH_DEBUG_KEY = Key.F5;

    /// <summary>Below this squared distance (in pixels, single precision) two positions are the same.</summary>
    protected const float _SAME_POSITION_SQR = 1e-5f * 1e-5f;

    protected Vector2 _previousPos;
    protected Vector2 _currentPos;
    protected Vector2 _initPos;
    protected float _initTime;
    protected float _initPinchDistance;
    protected bool _onPinch;
    protected EDIRECTION _previousDir = EDIRECTION.NONE;

    protected InputBase(Runtime runtime)
    {
        Runtime = runtime;
        _initTime = Now;
    }

    public Vector2 PreviousPos => _previousPos;
    public Vector2 CurrentPos => _currentPos;
    public Vector2 InitPos => _initPos;
    public float InitTime => _initTime;
    public EDIRECTION PreviousDir => _previousDir;

    protected Runtime Runtime { get; }

    /// <summary>Game time of this frame, in seconds.</summary>
    protected float Now => Runtime.Time.TimeSinceStart;

    /// <summary>Clears the swipe state; the pinch state stays.</summary>
    public virtual void Reset()
    {
        _previousPos = Vector2.Zero;
        _currentPos = Vector2.Zero;
        _initPos = Vector2.Zero;
        _initTime = Now;
        _previousDir = EDIRECTION.NONE;
    }

    /// <summary>The frame's polling; the base step reports the back key.</summary>
    public virtual void ProcessInput()
    {
        if (Runtime.Keyboard.WentDown(Keyboard.BackKey)) InputManager.Instance?.AndroidBackCommand();
    }

    /// <summary>
    /// Swipe segmentation over <see cref="_previousPos"/> and <see cref="_currentPos"/>. On release the
    /// segment from its start to the current position swipes when long enough; while dragging, a step
    /// in another direction closes the segment, which swipes when long enough, and starts the next one
    /// at the current position. Returns true when a swipe was raised.
    /// </summary>
    public virtual bool ProcessSwipe(bool fingerUp)
    {
        if (fingerUp)
        {
            var d = _currentPos - _initPos;
            var direction = ProcessDirection(d);
            _previousDir = EDIRECTION.NONE;
            if (d.Length() < SWIPE_THRESHOLD) return false;
            InputManager.Instance?.SwipeCommand(direction, _initPos, _currentPos, d, Now - _initTime, true);
            return true;
        }

        var segment = _previousPos - _initPos;
        var step = ProcessDirection(_currentPos - _previousPos);
        var dir = _previousDir == EDIRECTION.NONE ? step : _previousDir;
        _previousDir = dir;
        if (step == dir) return false;

        var oldInitPos = _initPos;
        var oldInitTime = _initTime;
        _initPos = _currentPos;
        _initTime = Now;
        _previousDir = step;
        if (segment.Length() < SWIPE_THRESHOLD) return false;
        InputManager.Instance?.SwipeCommand(dir, oldInitPos, _previousPos, segment, Now - oldInitTime, false);
        return true;
    }

    /// <summary>The direction of a difference; NONE for zero and for exact diagonals.</summary>
    public EDIRECTION ProcessDirection(Vector2 d)
    {
        var ax = MathF.Abs(d.X);
        var ay = MathF.Abs(d.Y);
        if (d.X < 0 && ax > ay) return EDIRECTION.LEFT;
        if (d.X > 0 && ax > ay) return EDIRECTION.RIGHT;
        if (d.Y < 0 && ax < ay) return EDIRECTION.DOWN;
        if (d.Y > 0 && ax < ay) return EDIRECTION.UP;
        return EDIRECTION.NONE;
    }
}
