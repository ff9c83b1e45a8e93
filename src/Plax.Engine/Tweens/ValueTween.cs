using Plax.Engine.Core;

namespace Plax.Engine.Tweens;

/// <summary>A tween of a float from <see cref="From"/> to <see cref="To"/>, handed to <see cref="OnValue"/> each frame.</summary>
public sealed class ValueTween(SceneObject target, float from, float to, Action<float> onValue) : Tween(target)
{
    internal float From { get; } = from;

    internal float To { get; } = to;

    internal Action<float> OnValue { get; } = onValue;

    protected override void Apply(float easedProgress) => OnValue(From + (To - From) * easedProgress);
}
