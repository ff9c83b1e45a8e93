using Plax.Engine.Animation;

namespace Plax.Shell.Ui;

/// <summary>Removes the animator that enters the state it is attached to; the object keeps the pose it was left in.</summary>
public class AnimatorTurnOffOnEnter : StateMachineHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.Runtime.Destroy(animator);
}
