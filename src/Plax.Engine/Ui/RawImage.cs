using Plax.Engine.Rendering;

namespace Plax.Engine.Ui;

/// <summary>A UI element showing a texture as it is (a camera picture, a video frame).</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown.</summary>
    public Texture2D? texture;

    /// <summary>The part of the texture shown, in texture fractions.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);
}
