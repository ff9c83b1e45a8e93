using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Services.Tracking;

namespace Plax.Experiences.Figures;

/// <summary>
/// Content bound to a reference image in the figure scene: any touch on the screen, UI included, toggles
/// it, animated, between its authored scale and real size.
/// </summary>
public class FigurePortal : ImageTrackable
{
    private const float _REAL_SIZE_SCALE = 12.25f;
    private const float _MIN_SCALE_DIFF = 0.05f;

    public float scaleSpeed = 2f;

    // Authored configuration that nothing reads.
    public SceneObject? basePieces;
    public int numberOfDivisions = 3;
    public float baseRotationAnglesOffset;

    private Animator? _animator;
    private bool _isAnimating;
    private bool _isRealSize;
    private Vector3 _originalScale;

    /// <summary>True from the start of an animation towards real size until the start of the next one.</summary>
    public bool IsRealSize => _isRealSize;

    /// <summary>True while a scale animation runs.</summary>
    public bool IsAnimating => _isAnimating;

    protected override void OnCreate()
    {
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
        _originalScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        Transform.LocalEulerAngles = new Vector3(0f, Transform.LocalEulerAngles.Y, 0f);
    }

    protected override void OnUpdate()
    {
        if (Runtime.TouchScreen.Count > 0 && !_isAnimating)
        {
            _isAnimating = true;
            _isRealSize = !_isRealSize;
        }
        if (!_isAnimating) return;
        var target = _isRealSize ? Vector3.One * _REAL_SIZE_SCALE : _originalScale;
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, target, Mathf.Clamp01(Runtime.Time.DeltaTime * scaleSpeed));
        if (MathF.Abs(Transform.LocalScale.X - target.X) < _MIN_SCALE_DIFF)
        {
            Transform.LocalScale = target;
            _isAnimating = false;
        }
    }

    protected override void OnDisable()
    {
        if (_animator is not null) _animator.Enabled = false;
    }

    public override void TrackingLost()
    {
    }

    public override void TrackingWorking()
    {
    }

    /// <summary>Does nothing; scene data may call it.</summary>
    public void TargetFound()
    {
    }
}
