namespace Plax.Engine.Content;

/// <summary>What a bundle entry holds, as written in the bundle manifest ("object", "data", ...).</summary>
public enum AssetKind
{
    /// <summary>An object template (JSON): objects, components and their fields.</summary>
    Object,

    /// <summary>A data asset (JSON): a <see cref="DataAsset"/> type and its fields.</summary>
    Data,

    /// <summary>A material (JSON): shader, render queue, floats, colours and textures.</summary>
    Material,

    /// <summary>A sprite (PNG).</summary>
    Sprite,

    /// <summary>A texture (PNG).</summary>
    Texture,

    /// <summary>Raw text or bytes, loaded as a <see cref="Storage.TextAsset"/>.</summary>
    Text,
}
