using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell.Ui;

/// <summary>Press feedback by scaling: the target eases to <see cref="animForce"/> while pressed and back to 1 when released.</summary>
public class AnimateOnClick : Behaviour, IPointerDownTarget, IPointerUpTarget, IPointerExitTarget
{
    public EEASE_TYPE easeType = EEASE_TYPE.EASE_OUT_CUBIC;
    public float animForce = 0.95f;
    public float animTime = 0.1f;
    public Transform? target;

    private bool _onPointerDown;
    private float _currentAnimTime;
    private readonly OnceLog _once = new();

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (_onPointerDown) return;
        _onPointerDown = true;
        _currentAnimTime = Runtime.Time.TimeSinceStart;
    }

    public virtual void OnPointerUp(PointerData eventData) => Release();

    public virtual void OnPointerExit(PointerData eventData) => Release();

    protected override void OnUpdate()
    {
        float t;
        if (animTime > 0f)
        {
            t = (Runtime.Time.TimeSinceStart - _currentAnimTime) / animTime;
        }
        else
        {
            // With no time to animate in, the element is at once fully pressed or released.
            _once.Warning($"AnimateOnClick on {Name}: animTime {animTime} is not positive; the press shows at once");
            t = 1f;
        }
        var f = Math.Clamp(_onPointerDown ? t : 1f - t, 0f, 1f);
        (target ?? Transform).LocalScale = Vector3.One * SystemManager.EaseMethod(easeType, 1f, animForce, f);
    }

    private void Release()
    {
        if (!_onPointerDown) return;
        _onPointerDown = false;
        _currentAnimTime = Runtime.Time.TimeSinceStart;
    }
}
