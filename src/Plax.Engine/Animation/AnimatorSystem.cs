using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>Advances every enabled animator once a frame, in the animation step, by the scaled frame time.</summary>
internal sealed class AnimatorSystem
{
    private readonly List<Animator> _animators = new();
    private readonly Snapshot<Animator> _pass = new();

    // Over the animators enabled when the step began: one enabled during it waits for the next frame.
    public AnimatorSystem(Runtime runtime) =>
        runtime.AddFrameSystem(FrameSystem.Animators, () =>
        {
            var pass = _pass.Take(_animators);
            try
            {
                foreach (var a in pass)
                    if (a.IsActiveAndEnabled)
                        runtime.Lifecycle.Guard(a.SceneObject, "animator", Evaluate, (a, runtime.Time.DeltaTime));
            }
            finally
            {
                _pass.Release(pass);
            }
        });

    private static void Evaluate((Animator Animator, float DeltaTime) step) => step.Animator.Evaluate(step.DeltaTime);

    public void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    public void Remove(Animator animator) => _animators.Remove(animator);
}
