using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Shell;

namespace Plax.Experiences.Shared;

/// <summary>
/// The touch handling every placeable figure shares: the first touch's phase, the hit test on the
/// layer "Player", the one-finger drag that follows the finger on the floor (compensating for the
/// camera turning since the drag began), the two-finger twist about the figure's up axis, and the
/// timing that tells a tap from a press.
/// </summary>
public sealed class FigureGestures<TFigure> where TFigure : FullSizeInteractible
{
    public const float _SINGLE_TOUCH_TIME = 0.5f;
    public const float _ROT_GESTURE_WIDTH = 2f;
    public const float _ROT_ANGLE_MIN = 0.5f;

    /// <summary>Ray casts reach this far, in metres.</summary>
    public const float HitDistance = 1000f;

    private readonly TFigure _figure;
    private readonly Action<bool> _setInteracting;

    private int _touchCount;
    private E_TOUCH_PHASE _touchPhase = E_TOUCH_PHASE.NONE;
    private float _touchedStartedTime;
    private float _touchedEndedTime;
    private float _totalTouchTime;
    private bool _moving;
    private Vector3 _initMovingPos;
    private Vector3 _offsetPos;
    private Vector3 _initForward;
    private Vector3 _initDragPoint;
    private RaycastHit _hitOnPlayer;
    private bool _rotating;
    private Vector2 _startVector;

    /// <param name="figure">The figure moved and turned.</param>
    /// <param name="setInteracting">The figure's outline and grid switch, applied when a drag begins.</param>
    public FigureGestures(TFigure figure, Action<bool> setInteracting)
    {
        _figure = figure;
        _setInteracting = setInteracting;
    }

    public int TouchCount => _touchCount;

    public E_TOUCH_PHASE TouchPhase => _touchPhase;

    /// <summary>Seconds between the last start of a touch on the figure and the last release.</summary>
    public float TotalTouchTime => _totalTouchTime;

    public bool IsMoving => _moving;

    public bool IsRotating => _rotating;

    private Runtime Runtime => _figure.Runtime;

    private IReadOnlyList<Touch> Touches => Runtime.TouchScreen.Touches;

    /// <summary>Reads this frame's touch count and first-touch phase.</summary>
    public void ReadTouches()
    {
        var touches = Touches;
        _touchCount = touches.Count;
        _touchPhase = TouchPhaseReading.Read(touches);
    }

    /// <summary>
    /// One frame of the figure's touch handling, after <see cref="ReadTouches"/>: a touch beginning on
    /// the figure starts the interaction, one finger drags and two twist while it lasts, and the release
    /// ends it. Returns true for a tap: a release less than 0.5 s after the last start on the figure
    /// whose touch hits the figure.
    /// </summary>
    public bool HandleTouches(float lerpSpeed)
    {
        var now = Runtime.Time.TimeSinceStart;
        switch (_touchPhase)
        {
            case E_TOUCH_PHASE.BEGAN:
                if (HitTest())
                {
                    _figure.IsInteractingWithPlayer = true;
                    _touchedStartedTime = now;
                }
                break;
            case E_TOUCH_PHASE.ACTIVE:
                if (_touchCount == 2 && _figure.IsInteractingWithPlayer) Twist();
                if (_touchCount == 1 && _figure.IsInteractingWithPlayer) Drag(lerpSpeed);
                break;
            case E_TOUCH_PHASE.ENDED:
                _touchedEndedTime = now;
                _figure.IsInteractingWithPlayer = false;
                _totalTouchTime = _touchedEndedTime - _touchedStartedTime;
                return _totalTouchTime < _SINGLE_TOUCH_TIME && HitTest();
            default:
                _figure.IsInteractingWithPlayer = false;
                break;
        }
        return false;
    }

    /// <summary>The last ray hit on the figure.</summary>
    public RaycastHit HitOnPlayer => _hitOnPlayer;

    /// <summary>
    /// Casts from the main camera through the first touch, at most 1000 m, on the layer "Player" only:
    /// true when the nearest <typeparamref name="TFigure"/> at or above the collider hit is this figure.
    /// </summary>
    public bool HitTest()
    {
        var touches = Touches;
        if (touches.Count == 0 || Camera.Main is not { } camera) return false;
        var ray = camera.ScreenRay(touches[0].Position);
        if (!Runtime.Physics.Raycast(ray, out var hit, HitDistance, Runtime.Layers.GetMask(PlaxLayers.PlayerLayerName))) return false;
        if (!ReferenceEquals(hit.collider.GetComponentInParent<TFigure>(), _figure)) return false;
        _hitOnPlayer = hit;
        return true;
    }

    /// <summary>
    /// Applies a change of the figure's interacting flag: its outline and grid follow, a start is
    /// reported to <paramref name="started"/> (the figure's own event), and an end ends any drag and twist.
    /// </summary>
    public void Interacting(bool value, Action<TFigure>? started)
    {
        _setInteracting(value);
        if (value) started?.Invoke(_figure);
        else EndDragAndTwist();
    }

    /// <summary>Ends any drag and twist (the interaction ended).</summary>
    public void EndDragAndTwist()
    {
        _moving = false;
        _rotating = false;
    }

    /// <summary>One step of the one-finger drag, smoothed at <paramref name="lerpSpeed"/> per second.</summary>
    public void Drag(float lerpSpeed)
    {
        var camera = Camera.Main;
        if (camera is null || _touchCount == 0) return;
        var figure = _figure.Transform;
        var finger = Touches[0].Position;
        if (!_moving)
        {
            _moving = true;
            _initMovingPos = camera.WorldToScreen(figure.Position);
            _offsetPos = figure.Position - FingerPoint(camera, finger);
            _setInteracting(true);
            _initForward = camera.Transform.Forward;
            _initDragPoint = Vector3.Zero;
            return;
        }
        var yaw = CameraYawSince(_initForward, camera.Transform.Forward);
        var p = FingerPoint(camera, finger) + Rotations.AngleAxis(yaw, Vector3.UnitY).Rotate(_offsetPos);
        if (_initDragPoint == Vector3.Zero) _initDragPoint = p;
        // Moving the finger up or down the screen moves the figure away or nearer.
        p += camera.Transform.Forward * (p.Y - _initDragPoint.Y);
        var position = figure.Position;
        figure.Position = Mathf.Lerp(position, new Vector3(p.X, position.Y, p.Z), lerpSpeed * Runtime.Time.DeltaTime);
    }

    /// <summary>One step of the two-finger twist about the figure's own up axis.</summary>
    public void Twist()
    {
        var touches = Touches;
        if (touches.Count < 2) return;
        var v = touches[1].Position - touches[0].Position;
        if (!_rotating)
        {
            _startVector = v;
            _rotating = _startVector.LengthSquared() > _ROT_GESTURE_WIDTH * _ROT_GESTURE_WIDTH;
            return;
        }
        var angle = Vectors.Angle(new Vector3(_startVector, 0f), new Vector3(v, 0f));
        var c = _startVector.X * v.Y - _startVector.Y * v.X;
        if (angle > _ROT_ANGLE_MIN)
        {
            if (c > 0) _figure.Transform.Rotate(Vector3.UnitY, -angle);
            else if (c < 0) _figure.Transform.Rotate(Vector3.UnitY, angle);
        }
        // Replaced also when nothing turned, so steps of 0.5° or less are dropped.
        _startVector = v;
    }

    // The finger's screen point at the depth of the figure when the drag began, in the world.
    private Vector3 FingerPoint(Camera camera, Vector2 finger) => camera.ScreenToWorld(new Vector3(finger, _initMovingPos.Z));

    /// <summary>The camera's turn about the world up axis between two forward vectors, in degrees (negative unless the signed turn is positive).</summary>
    public static float CameraYawSince(Vector3 initialForward, Vector3 forward)
    {
        var from = initialForward with { Y = 0 };
        var to = forward with { Y = 0 };
        var angle = Vectors.Angle(from, to);
        return Vectors.SignedAngle(from, to, Vector3.UnitY) > 0 ? angle : -angle;
    }
}
