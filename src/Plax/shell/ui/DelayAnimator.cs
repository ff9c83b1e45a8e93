using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Shell.Ui;

/// <summary>Holds its object's animation still for <see cref="animationStartDelay"/> seconds each time it is enabled, then starts it from the beginning.</summary>
public class DelayAnimator : Behaviour
{
    private const string _ENABLE_ANIMATOR = nameof(EnableAnimator);

    public float animationStartDelay;

    private Animator? _animator;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        if (_animator is not null) _animator.Enabled = false;
        Invoke(_ENABLE_ANIMATOR, animationStartDelay);
    }

    // A start still pending from the last enabling would otherwise cut the next delay short.
    protected override void OnDisable() => CancelInvoke(_ENABLE_ANIMATOR);

    /// <summary>Enables the animation and puts it back to its initial state.</summary>
    public void EnableAnimator()
    {
        if (Component.IsMissing(_animator)) return;
        _animator!.Enabled = true;
        _animator.Rebind();
    }
}
