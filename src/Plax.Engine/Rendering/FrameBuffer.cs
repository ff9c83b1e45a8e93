using System.Runtime.InteropServices;
using Plax.Engine.Core;
using SkiaSharp;

namespace Plax.Engine.Rendering;

/// <summary>
/// What the cameras see, drawn only when something reads it (a photo, a recorder's camera input), so
/// that frames nobody looks at cost nothing. A read clears each camera's picture with its background
/// colour, draws the layers bound to that camera, and for the whole screen the overlays on top. The
/// layers are those added here and every component of the loaded scenes that is a layer (the UI canvases).
/// </summary>
public sealed class FrameBuffer
{
    private readonly Runtime _runtime;
    private readonly List<IFrameBufferLayer> _layers = new();

    public FrameBuffer(Runtime runtime) => _runtime = runtime;

    /// <summary>Reads drawn so far.</summary>
    internal int DrawCount { get; private set; }

    /// <summary>Adds a layer that is not a scene component to every later read; adding it twice keeps one.</summary>
    internal void AddLayer(IFrameBufferLayer layer)
    {
        if (!_layers.Contains(layer)) _layers.Add(layer);
    }

    internal void RemoveLayer(IFrameBufferLayer layer) => _layers.Remove(layer);

    /// <summary>The whole screen at its size: every active camera by depth, then the overlays. Rows from the bottom.</summary>
    public Texture2D ReadScreen()
    {
        var screen = _runtime.Service<Screen>();
        var target = new Texture2D(screen.Width, screen.Height, "Screen");
        var cameras = _runtime.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.depth).ToArray();
        Draw(cameras, overlays: true, target);
        return target;
    }

    /// <summary>
    /// Draws <paramref name="cameras"/> in the order given, each with the layers bound to it, into
    /// <paramref name="target"/> (scaled from the screen's size). Missing or inactive cameras are skipped.
    /// </summary>
    internal void ReadCameras(IReadOnlyList<Camera?> cameras, Texture2D target) =>
        Draw(cameras.Where(c => c is not null && !Component.IsMissing(c) && c.IsActiveAndEnabled).ToArray()!, overlays: false, target);

    private void Draw(IReadOnlyList<Camera> cameras, bool overlays, Texture2D target)
    {
        DrawCount++;
        var screen = _runtime.Service<Screen>();
        var info = new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"{nameof(FrameBuffer)}: cannot draw {target.Width} x {target.Height}");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        var painter = new FrameBufferPainter(canvas, screen.Width, screen.Height, target.Width, target.Height);
        var layers = _layers.Concat(_runtime.FindAll<IFrameBufferLayer>()).Distinct().Where(l => l.IsVisible).OrderBy(l => l.SortingOrder).ToArray();
        foreach (var camera in cameras)
        {
            if (camera.clearMode == CameraClearMode.SolidColor) canvas.DrawColor(FrameBufferPainter.ToSkia(camera.backgroundColor), SKBlendMode.Src);
            foreach (var layer in layers)
                if (layer.TargetCamera == camera) DrawLayer(layer, painter);
        }
        if (overlays)
            foreach (var layer in layers)
                if (layer.TargetCamera is null) DrawLayer(layer, painter);
        ReadBack(surface, target);
    }

    private void DrawLayer(IFrameBufferLayer layer, FrameBufferPainter painter) =>
        _runtime.Lifecycle.Guard(null, "drawing a frame buffer layer", () => layer.Draw(painter));

    // The surface's first row is the top of the picture; a texture's is the bottom.
    private static void ReadBack(SKSurface surface, Texture2D target)
    {
        var rowBytes = target.Width * 4;
        var topDown = new byte[rowBytes * target.Height];
        var info = new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pin = GCHandle.Alloc(topDown, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(info, pin.AddrOfPinnedObject(), rowBytes, 0, 0))
                throw new InvalidOperationException($"{nameof(FrameBuffer)}: reading the drawn picture failed");
        }
        finally
        {
            pin.Free();
        }
        TextureRows.Flip(topDown, target.RawPixels, target.Width, target.Height);
    }
}
