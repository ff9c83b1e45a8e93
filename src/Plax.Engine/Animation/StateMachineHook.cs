namespace Plax.Engine.Animation;

/// <summary>
/// Behaviour attached to a state of a controller. One instance serves every animator that runs the
/// controller, which is why each call names the animator.
/// </summary>
public abstract class StateMachineHook
{
    private string? _guardName;

    /// <summary>What a throwing enter hook is logged as.</summary>
    internal string GuardName => _guardName ??= $"state hook {GetType().Name}";

    /// <summary>Called when an animator enters the state, during the animation step.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
