namespace Plax.Engine.Animation;

/// <summary>A transition to the state named <see cref="Destination"/>, taken when every condition holds.</summary>
public sealed class AnimatorTransition(string destination)
{
    public string Destination { get; } = destination;

    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Adds a condition on a bool or trigger parameter; returns the transition for chaining.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode));
        return this;
    }
}
