namespace Plax.Engine.Animation;

/// <summary>
/// An animation state machine as data: parameters and layers of states and transitions. Shared by
/// every animator that runs it; each animator keeps its own current states and parameter values.
/// </summary>
public sealed class AnimatorController(string name)
{
    public string Name { get; } = name;

    public List<AnimatorParameter> Parameters { get; } = new();

    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Adds a parameter every animator of this controller starts with.</summary>
    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, bool defaultBool = false)
    {
        var p = new AnimatorParameter(name, type, defaultBool);
        Parameters.Add(p);
        return p;
    }

    /// <summary>Adds a layer; layer indexes follow the order of adding.</summary>
    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        Layers.Add(layer);
        return layer;
    }

    public AnimatorParameter? FindParameter(string name) => Parameters.FirstOrDefault(p => p.Name == name);
}
