/*
 * Gives the frame buffer tests a layer whose content they set directly and whose Draws count shows
 * whether a read reached it.
 */
using System.Numerics;
using Plax.Engine.Math;
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Rendering;

/// <summary>A frame buffer layer of plain and textured rectangles that counts its draws.</summary>
internal sealed class RectLayer(Camera? camera, int order) : IFrameBufferLayer
{
    public readonly List<(float X, float Y, float W, float H, Color Color, Texture2D? Texture)> Rects = new();
    public int Draws;
    public (Matrix3x2 ToScreen, float W, float H, Texture2D Texture)? Turned;

    public Camera? TargetCamera => camera;
    public int SortingOrder => order;
    public bool IsVisible => true;

    public void Draw(FrameBufferPainter painter)
    {
        Draws++;
        // List order is paint order, so a later rectangle covers an earlier one.
        foreach (var r in Rects)
        {
            if (r.Texture is null) painter.FillRectangle(r.X, r.Y, r.W, r.H, r.Color);
            else painter.DrawTexture(r.Texture, r.X, r.Y, r.W, r.H, r.Color);
        }
        // Painted last, over the plain rectangles, with white as a tint that leaves the texture's
        // colours unchanged.
        if (Turned is { } t) painter.DrawRectangle(t.ToScreen, t.W, t.H, Color.White, t.Texture);
    }
}
