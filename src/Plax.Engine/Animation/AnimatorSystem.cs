using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>Advances every enabled animator once a frame, in the animation step, by the scaled frame time.</summary>
internal sealed class AnimatorSystem
{
    private readonly List<Animator> _animators = new();

    public AnimatorSystem(Runtime runtime) =>
        runtime.AddFrameSystem(FramePhase.Animation, () =>
        {
            foreach (var a in _animators.ToArray())
                if (a.IsActiveAndEnabled)
                    runtime.Lifecycle.Guard(a.SceneObject, "animator", Evaluate, (a, runtime.Time.DeltaTime));
        });

    private static void Evaluate((Animator Animator, float DeltaTime) step) => step.Animator.Evaluate(step.DeltaTime);

    public void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    public void Remove(Animator animator) => _animators.Remove(animator);
}
