using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Ui;

/// <summary>A root screen-space canvas is a layer of the frame buffer: its elements are drawn in hierarchy order.</summary>
public sealed partial class Canvas : IFrameBufferLayer
{
    /// <summary>The camera a <see cref="RenderMode.ScreenSpaceCamera"/> canvas is drawn on.</summary>
    public Camera? worldCamera;

    Camera? IFrameBufferLayer.TargetCamera =>
        renderMode == RenderMode.ScreenSpaceCamera && !Component.IsMissing(worldCamera) ? worldCamera : null;

    int IFrameBufferLayer.SortingOrder => sortingOrder;

    bool IFrameBufferLayer.IsVisible => IsActiveAndEnabled && IsRootCanvas && renderMode != RenderMode.WorldSpace;

    void IFrameBufferLayer.Draw(FrameBufferPainter painter) => CanvasDrawing.Draw(SceneObject, painter);
}
