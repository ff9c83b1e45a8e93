using Plax.Engine.Core;

namespace Plax.Engine.Tweens;

/// <summary>A tween of a float from <see cref="From"/> to <see cref="To"/>, handed to <see cref="OnValue"/> each frame.</summary>
public sealed class ValueTween(SceneObject target, float from, float to, Action<float> onValue) : Tween(target)
{
    public float From { get; } = from;

    public float To { get; } = to;

    public Action<float> OnValue { get; } = onValue;

    protected override void Apply(float easedProgress) => OnValue(From + (To - From) * easedProgress);
}
