namespace Plax.Engine.Rendering;

/// <summary>A named picture: a texture (or none, for a plain coloured rectangle) and its size in pixels.</summary>
public sealed class Sprite(string name, Texture2D? texture = null)
{
    public string Name { get; } = name;

    internal Texture2D? Texture { get; } = texture;

    internal int Width => Texture?.Width ?? 0;

    internal int Height => Texture?.Height ?? 0;

    public override string ToString() => Name;
}
