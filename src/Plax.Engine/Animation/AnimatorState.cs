namespace Plax.Engine.Animation;

/// <summary>A state of a layer: its name, its length and speed, its outgoing transitions and its hooks.</summary>
public sealed class AnimatorState(string name)
{
    public string Name { get; } = name;

    /// <summary>Seconds of one pass through the state at speed 1.</summary>
    public float Length { get; set; } = 1f;

    /// <summary>Multiplier of the state's playback.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Tried in order; the first whose conditions hold is taken.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Told when an animator enters the state.</summary>
    public List<StateMachineHook> Hooks { get; } = new();

    /// <summary>Adds a transition from this state, tried after those added before it.</summary>
    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
