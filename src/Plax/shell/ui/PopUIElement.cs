using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Shell.Ui;

/// <summary>Pops the element in each time it is enabled: from nothing to its own scale with an overshooting curve, after an optional delay.</summary>
public class PopUIElement : Behaviour
{
    public float scaleTime = 0.5f;
    public float scaleDelay;

    private Vector3 _originalScale;
    private float _currentTime;
    private bool _animDone;
    private Transform? _rectTransform;
    private readonly OnceLog _once = new();

    protected override void OnCreate()
    {
        _rectTransform = Transform;
        _originalScale = _rectTransform.LocalScale;
        // An element a UI manager scaled to nothing before its first activation pops to its natural size.
        if (_originalScale == Vector3.Zero) _originalScale = Vector3.One;
    }

    protected override void OnEnable()
    {
        _currentTime = Runtime.Time.TimeSinceStart;
        Transform.LocalScale = Vector3.Zero;
        _animDone = false;
    }

    protected override void OnUpdate()
    {
        if (_animDone) return;
        var elapsed = Runtime.Time.TimeSinceStart - _currentTime;
        if (elapsed < scaleDelay) return;
        float a;
        if (scaleTime > 0f)
        {
            a = (elapsed - scaleDelay) / scaleTime;
        }
        else
        {
            _once.Warning($"PopUIElement on {Name}: scaleTime {scaleTime} is not positive; the element shows at once");
            a = 1f;
        }
        if (a > 1f || scaleTime <= 0f)
        {
            _animDone = true;
            a = 1f;
        }
        (_rectTransform ?? Transform).LocalScale = new Vector3(
            SystemManager.EaseOutBack(0f, _originalScale.X, a),
            SystemManager.EaseOutBack(0f, _originalScale.Y, a),
            SystemManager.EaseOutBack(0f, _originalScale.Z, a));
    }
}
