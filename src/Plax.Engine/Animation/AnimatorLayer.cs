namespace Plax.Engine.Animation;

/// <summary>One state machine of a controller: its states, the default one, and the transitions from any state.</summary>
public sealed class AnimatorLayer(string name)
{
    internal string Name { get; } = name;

    public List<AnimatorState> States { get; } = new();

    /// <summary>The state entered on start; the first state when unset.</summary>
    public string? DefaultStateName { get; set; }

    /// <summary>Tried before the current state's own transitions.</summary>
    internal List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The layer's weight when an animator starts; the first layer always plays at full weight.</summary>
    public float DefaultWeight { get; set; } = 1f;

    internal AnimatorState? DefaultState => DefaultStateName is null ? States.FirstOrDefault() : FindState(DefaultStateName);

    /// <summary>Adds a state lasting <paramref name="length"/> seconds at speed 1.</summary>
    public AnimatorState AddState(string name, float length = 1f)
    {
        var state = new AnimatorState(name) { Length = length };
        States.Add(state);
        return state;
    }

    /// <summary>Adds a state playing <paramref name="clip"/>.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var state = new AnimatorState(name) { Clip = clip };
        States.Add(state);
        return state;
    }

    /// <summary>The state of that name or full path ("layer.state"), or null.</summary>
    public AnimatorState? FindState(string name) =>
        State(name)
        ?? (name.Length > Name.Length + 1 && name[Name.Length] == '.' && name.StartsWith(Name, StringComparison.Ordinal)
            ? State(name[(Name.Length + 1)..])
            : null);

    private AnimatorState? State(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Adds a transition tried from every state but its destination.</summary>
    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}
