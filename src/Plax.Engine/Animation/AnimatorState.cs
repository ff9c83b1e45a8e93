namespace Plax.Engine.Animation;

/// <summary>A state of a layer: its name, its clip (or a plain length), its speed, its outgoing transitions and its hooks.</summary>
public sealed class AnimatorState(string name)
{
    private float _length = 1f;

    public string Name { get; } = name;

    /// <summary>The clip played; its length and looping are the state's.</summary>
    internal AnimationClip? Clip { get; set; }

    /// <summary>Seconds of one pass through the state at speed 1: the clip's length, or the length set for a state without a clip.</summary>
    public float Length
    {
        get => Clip?.Length ?? _length;
        set => _length = value;
    }

    /// <summary>True when the clip loops.</summary>
    internal bool IsLooping => Clip?.IsLooping ?? false;

    /// <summary>Multiplier of the state's playback.</summary>
    internal float Speed { get; set; } = 1f;

    /// <summary>Tried in order; the first whose conditions hold is taken.</summary>
    internal List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Told when an animator enters the state.</summary>
    public List<StateMachineHook> Hooks { get; } = new();

    /// <summary>Adds a transition from this state, tried after those added before it.</summary>
    /// <summary>"layer.state", kept for the layer last asked about.</summary>
    internal string FullPathIn(AnimatorLayer layer)
    {
        if (_fullPath is not { } known || known.Layer != layer.Name) _fullPath = known = (layer.Name, layer.Name + "." + Name);
        return known.Path;
    }

    private (string Layer, string Path)? _fullPath;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
