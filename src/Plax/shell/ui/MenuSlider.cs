using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell.Ui;

/// <summary>
/// The scrolling engine of the carousels and of the leaderboard list: moves one content rectangle (the
/// items' parent) inside its parent, following drags with a rubber band outside the limits, gliding
/// back inside and onto the nearest item on release, continuing flicks, scaling items by their distance
/// from the screen centre, recycling a fixed pool of items from one end to the other, and drifting.
/// Positions are local positions; the axis is y for a vertical carousel and x otherwise.
/// </summary>
public partial class MenuSlider : Behaviour
{
    private const float _SPEED_CAP = 100f;

    public RectTransform? kineticObject;
    public Vector2 minLimit;
    public Vector2 maxLimit;
    public Vector2 extraMin;
    public Vector2 extraMax;
    public Vector2 speed = new(15f, 15f);
    public float desacelaration = 4f;
    public bool isKinematic;
    public bool isIndexed;
    public bool isAnimation;
    public bool isPooled;
    public bool animateCenter;
    public bool isVertical;
    public bool isHorizontal;
    public bool invertX;
    public bool invertY;
    public float elemSpacing;
    public List<Transform>? indexes;
    public float centerScale = 1.05f;
    public float notCenterScale = 0.85f;
    public float scaleDistance = 1.5f;
    public int poolElemsCount;
    public int maxVisiblePoolElements;
    public bool isLoopable;
    public bool reverseDirection;
    public float borderSpacing;

    private bool _processing;
    private Routine? _moveRoutine;
    private Vector3 _originalSliderPos;
    private Vector3 _originalElemPos;
    private bool _originalPositionsSet;
    private bool _forceUpdate;
    private Vector3 _sliderDirection;
    private readonly OnceLog _once = new();

    /// <summary>Raised after an item moved from the front to the back of <see cref="indexes"/>, with that item.</summary>
    public event Action<SceneObject>? EventNewPoolElemRight;

    /// <summary>Raised after an item moved from the back to the front of <see cref="indexes"/>, with that item.</summary>
    public event Action<SceneObject>? EventNewPoolElemLeft;

    protected override void OnCreate()
    {
        _processing = false;
        indexes ??= new List<Transform>();
        if (animateCenter) CenterAnimation();
        if (!_originalPositionsSet)
        {
            _originalSliderPos = ContentPosition;
            if (indexes.Count > 0 && !Component.IsMissing(indexes[0])) _originalElemPos = indexes[0].LocalPosition;
        }
        SetSliderDirection();
        if (!isPooled) AlignSliderItems();
    }

    protected override void OnStart()
    {
    }

    protected override void OnEnable()
    {
        Input.InputManager.EventMove += HandleEventMove;
        Input.InputManager.EventSwipe += HandleEventSwipe;
        Input.InputManager.EventRelease += HandleEventRelease;
    }

    protected override void OnDisable()
    {
        Input.InputManager.EventMove -= HandleEventMove;
        Input.InputManager.EventSwipe -= HandleEventSwipe;
        Input.InputManager.EventRelease -= HandleEventRelease;
    }

    protected override void OnUpdate()
    {
        if (_processing || IsMoving || _forceUpdate || (isAnimation && isPooled))
        {
            if (animateCenter) CenterAnimation();
            if (isPooled) RecyclePoolItems();
            _forceUpdate = false;
            if (_processing) return;
        }
        if (isAnimation) Drift();
    }

    /// <summary>The carousel follows drags, flicks and releases from now on.</summary>
    public void StartProcessing() => _processing = true;

    /// <summary>The carousel stops following input, and a glide under way stops where it is.</summary>
    public void StopProcessing()
    {
        _processing = false;
        StopMove();
    }

    /// <summary>The next frame runs the centre scaling and recycling once even when nothing moves.</summary>
    public void ForceUpdate() => _forceUpdate = true;

    /// <summary>Sets the content's and the first item's reference positions, kept by the creation step.</summary>
    public void SetOriginalPositions(Vector3 sliderPos, Vector3 elemPos)
    {
        _originalSliderPos = sliderPos;
        _originalElemPos = elemPos;
        _originalPositionsSet = true;
    }

    /// <summary>Scales each item by its distance from the screen centre along the axis (in pixels).</summary>
    public virtual void CenterAnimation()
    {
        if (indexes is null) return;
        var screen = Runtime.Screen;
        var half = (isVertical ? screen.Height : screen.Width) / 2f;
        foreach (var item in indexes)
        {
            if (Component.IsMissing(item)) continue;
            var b = Axis(item.Position) - half;
            float scale;
            if (!(scaleDistance > 0f))
            {
                _once.Warning($"MenuSlider on {Name}: scaleDistance {scaleDistance} is not positive; only an item exactly at the centre is scaled up");
                scale = b == 0f ? centerScale : notCenterScale;
            }
            else if (b < -scaleDistance || b > scaleDistance)
            {
                scale = notCenterScale;
            }
            else
            {
                scale = centerScale + (notCenterScale - centerScale) * MathF.Abs(b) / scaleDistance;
            }
            item.LocalScale = Vector3.One * scale;
        }
    }

    private void SetSliderDirection()
    {
        _sliderDirection = isVertical ? Vector3.UnitY : Vector3.UnitX;
        if (reverseDirection) _sliderDirection = -_sliderDirection;
    }

    private Vector3 ContentPosition
    {
        get => kineticObject is null ? Vector3.Zero : kineticObject.LocalPosition;
        set
        {
            if (kineticObject is not null) kineticObject.LocalPosition = value;
        }
    }

    private float Axis(Vector3 v) => isVertical ? v.Y : v.X;

    private float Axis(Vector2 v) => isVertical ? v.Y : v.X;

    // Raises to the minimum first, then lowers to the maximum.
    private static float Limit(float v, float min, float max)
    {
        if (v < min) v = min;
        if (v > max) v = max;
        return v;
    }

    private bool OutsideSoftLimits(Vector2 p) =>
        p.X < minLimit.X || p.X > maxLimit.X || p.Y < minLimit.Y || p.Y > maxLimit.Y;
}
