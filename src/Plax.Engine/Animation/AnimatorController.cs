namespace Plax.Engine.Animation;

/// <summary>
/// An animation state machine as data: parameters and layers of states and transitions. Shared by
/// every animator that runs it; each animator keeps its own current states and parameter values.
/// </summary>
public sealed class AnimatorController(string name)
{
    internal string Name { get; } = name;

    internal List<AnimatorParameter> Parameters { get; } = new();

    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Adds a parameter every animator of this controller starts with.</summary>
    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, bool defaultBool = false)
    {
        var p = new AnimatorParameter(name, type, defaultBool);
        Parameters.Add(p);
        return p;
    }

    /// <summary>Adds an int or float parameter starting at <paramref name="defaultNumber"/>.</summary>
    internal AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultNumber)
    {
        var p = new AnimatorParameter(name, type, DefaultNumber: defaultNumber);
        Parameters.Add(p);
        return p;
    }

    /// <summary>Every clip its states play, each once, in layer and state order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips =>
        Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct().ToArray();

    /// <summary>Adds a layer; layer indexes follow the order of adding.</summary>
    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        Layers.Add(layer);
        return layer;
    }

    internal AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in Parameters)
            if (p.Name == name) return p;
        return null;
    }
}
