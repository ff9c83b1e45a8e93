namespace Plax.Engine.Rendering;

/// <summary>A shader of the running app, known by name in its <see cref="ShaderRegistry"/>.</summary>
public sealed class Shader
{
    internal Shader(string name) => Name = name;

    /// <summary>The shader's name in the registry.</summary>
    internal string Name { get; }

    public override string ToString() => Name;
}
