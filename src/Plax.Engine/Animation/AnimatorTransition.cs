namespace Plax.Engine.Animation;

/// <summary>
/// A transition to the state named <see cref="Destination"/>, taken when every condition holds and,
/// with an exit time, once the state has played to it. A duration cross-fades into the destination.
/// </summary>
public sealed class AnimatorTransition(string destination)
{
    internal string Destination { get; } = destination;

    internal List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    internal bool HasExitTime { get; set; }

    /// <summary>
    /// Normalised time of the state the transition waits for. Below 1 on a looping state it is reached
    /// again in every loop; otherwise it is reached once and stays reached.
    /// </summary>
    internal float ExitTime { get; set; } = 1f;

    /// <summary>Seconds of the cross-fade into the destination; 0 switches at once.</summary>
    internal float Duration { get; set; }

    /// <summary>Normalised time the destination starts at.</summary>
    internal float Offset { get; set; }

    /// <summary>Adds a condition on a bool or trigger parameter; returns the transition for chaining.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode));
        return this;
    }

    /// <summary>Adds a condition comparing an int or float parameter with <paramref name="threshold"/>.</summary>
    internal AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Makes the transition wait for the normalised time <paramref name="exitTime"/>.</summary>
    public AnimatorTransition AtExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>Cross-fades over <paramref name="seconds"/>.</summary>
    public AnimatorTransition Over(float seconds)
    {
        Duration = seconds;
        return this;
    }
}
