namespace Plax.Engine.Rendering;

/// <summary>
/// Something the frame buffer draws over the cameras' picture (a UI canvas). Layers are laid out in
/// screen pixels, origin bottom-left; the frame buffer scales them to the size being read.
/// </summary>
internal interface IFrameBufferLayer
{
    /// <summary>The camera whose picture the layer is drawn on; null draws it over every camera (a screen overlay).</summary>
    Camera? TargetCamera { get; }

    /// <summary>Draw order among the layers of one camera (or among the overlays); lower first.</summary>
    int SortingOrder { get; }

    /// <summary>False skips the layer (its object is inactive, or it is disabled).</summary>
    bool IsVisible { get; }

    /// <summary>Draws the layer's visible elements in order.</summary>
    void Draw(FrameBufferPainter painter);
}
