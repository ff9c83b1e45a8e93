using Plax.Engine.Animation;

namespace Plax.Shell.Ui;

/// <summary>
/// Reports the entry of the state it is attached to, under the state's own name or, when
/// <see cref="emulatedStateName"/> is set, under that name. One hook serves every animator running the
/// controller, so both reports name the animator; listeners keep to the animator they own.
/// </summary>
public class AnimatorStateMachineBehaviour : StateMachineHook
{
    /// <summary>A state was entered: the animator, the state and the layer index.</summary>
    public static Action<Animator, AnimatorStateInfo, int>? EventStateEntered;

    /// <summary>A state reporting itself under another name was entered: the animator, that name and the layer index.</summary>
    public static Action<Animator, string, int>? EventEmulatedStateEntered;

    /// <summary>The name the state reports itself under; empty for its own.</summary>
    public string emulatedStateName = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (string.IsNullOrEmpty(emulatedStateName)) EventStateEntered?.Invoke(animator, stateInfo, layerIndex);
        else EventEmulatedStateEntered?.Invoke(animator, emulatedStateName, layerIndex);
    }
}
