using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;

namespace Plax.Engine.Ui;

/// <summary>A UI element showing a sprite (or a plain colour), optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture shown; none draws a plain rectangle of the colour.</summary>
    public Sprite? sprite;

    /// <summary>How the sprite covers the rectangle; only a filled image reads its fill.</summary>
    public ImageType type = ImageType.Simple;

    [Setting] private float _fillAmount = 1f;

    /// <summary>The shown part of a filled image, 0..1 (values outside are clamped).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }
}
