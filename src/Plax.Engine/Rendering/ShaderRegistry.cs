using Plax.Engine.Core;

namespace Plax.Engine.Rendering;

/// <summary>
/// The shaders the running app has, by name. Materials read from bundles name their shader only; re-binding
/// gives them the app's shader of that name.
/// </summary>
public sealed class ShaderRegistry
{
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    /// <summary>The registry of <paramref name="runtime"/>, holding the platform's own shaders.</summary>
    public ShaderRegistry(Runtime runtime)
    {
        foreach (var name in BuiltIn) Register(name);
    }

    /// <summary>The shaders every app has.</summary>
    internal static readonly string[] BuiltIn = ["Standard", "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "UI/Default"];

    /// <summary>Adds a shader (or answers the one already of that name).</summary>
    internal Shader Register(string name)
    {
        if (!_shaders.TryGetValue(name, out var shader)) _shaders[name] = shader = new Shader(name);
        return shader;
    }

    /// <summary>The shader of that name, or none.</summary>
    public Shader? Find(string name) => _shaders.GetValueOrDefault(name);

    /// <summary>Gives <paramref name="material"/> the app's shader named as its own; false, leaving it as it is, when the app has none.</summary>
    public bool Rebind(Material material)
    {
        if (Find(material.Shader) is not { } shader) return false;
        material.BoundShader = shader;
        return true;
    }
}
