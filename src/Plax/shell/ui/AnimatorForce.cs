using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Shell.Ui;

/// <summary>Applies its object's first animation pose when created, before the first frame is drawn.</summary>
public class AnimatorForce : Behaviour
{
    protected override void OnCreate() => GetComponent<Animator>()?.Update(0f);
}
