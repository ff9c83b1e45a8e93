namespace Plax.Engine.Rendering;

/// <summary>The screen: size in pixels and orientation (a phone in portrait, 1080 x 1920, by default).</summary>
public sealed class Screen
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public Screen(Core.Runtime runtime)
    {
    }

    public int Width { get; private set; } = 1080;

    public int Height { get; private set; } = 1920;

    /// <summary>Width and height in pixels.</summary>
    internal System.Numerics.Vector2 Size => new(Width, Height);

    /// <summary>Sets the size in pixels (the host or a test decides it).</summary>
    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Setting a portrait orientation on a landscape screen (or the reverse) swaps width and height.</summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (value != ScreenOrientation.AutoRotation && IsPortrait(value) != (Height >= Width))
                (Width, Height) = (Height, Width);
            _orientation = value;
        }
    }

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}
