namespace Plax.Engine.Ui;

/// <summary>How a canvas places its elements.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything; the root rectangle is the screen and positions are screen pixels (origin bottom-left).</summary>
    ScreenSpaceOverlay,

    /// <summary>Like an overlay, but drawn on the picture of its <see cref="Canvas.worldCamera"/> (an overlay when it has none).</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world, sized by its own rectangle.</summary>
    WorldSpace,
}
