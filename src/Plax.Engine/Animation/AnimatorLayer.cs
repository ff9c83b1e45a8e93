namespace Plax.Engine.Animation;

/// <summary>One state machine of a controller: its states, the default one, and the transitions from any state.</summary>
public sealed class AnimatorLayer(string name)
{
    public string Name { get; } = name;

    public List<AnimatorState> States { get; } = new();

    /// <summary>The state entered on start; the first state when unset.</summary>
    public string? DefaultStateName { get; set; }

    /// <summary>Tried before the current state's own transitions.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public float DefaultWeight { get; set; } = 1f;

    public AnimatorState? DefaultState => DefaultStateName is null ? States.FirstOrDefault() : FindState(DefaultStateName);

    /// <summary>Adds a state lasting <paramref name="length"/> seconds at speed 1.</summary>
    public AnimatorState AddState(string name, float length = 1f)
    {
        var state = new AnimatorState(name) { Length = length };
        States.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    /// <summary>Adds a transition tried from every state but its destination.</summary>
    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}
