using System.Numerics;
using Plax.Engine.Math;
using SkiaSharp;

namespace Plax.Engine.Rendering;

/// <summary>
/// Draws rectangles of a colour and an optional texture into the frame being read. Coordinates are
/// screen pixels with the origin bottom-left; the painter maps them onto the target's size.
/// </summary>
internal sealed class FrameBufferPainter
{
    private static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest);
    private readonly SKCanvas _canvas;
    private readonly Matrix3x2 _screenToTarget;

    internal FrameBufferPainter(SKCanvas canvas, int screenWidth, int screenHeight, int targetWidth, int targetHeight)
    {
        _canvas = canvas;
        var sx = (float)targetWidth / screenWidth;
        var sy = (float)targetHeight / screenHeight;
        _screenToTarget = new Matrix3x2(sx, 0, 0, -sy, 0, targetHeight);
    }

    /// <summary>Fills an axis-aligned rectangle whose bottom-left corner is at (x, y).</summary>
    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        DrawRectangle(Matrix3x2.CreateTranslation(x, y), width, height, color);

    /// <summary>Draws a texture stretched over an axis-aligned rectangle, tinted by <paramref name="tint"/>.</summary>
    public void DrawTexture(Texture2D texture, float x, float y, float width, float height, Color tint) =>
        DrawRectangle(Matrix3x2.CreateTranslation(x, y), width, height, tint, texture);

    /// <summary>
    /// Draws the rectangle (0, 0)–(width, height) of a local space placed on the screen by
    /// <paramref name="localToScreen"/> (rotation, scale, position): the colour alone, or the texture
    /// (row 0 at the bottom) tinted by the colour. <paramref name="source"/> picks the part of the
    /// texture shown, as fractions (x, y from the bottom, width, height); the whole texture when null.
    /// </summary>
    public void DrawRectangle(Matrix3x2 localToScreen, float width, float height, Color color, Texture2D? texture = null, Vector4? source = null)
    {
        if (width <= 0 || height <= 0 || color.A <= 0) return;
        var m = localToScreen * _screenToTarget;
        _canvas.SetMatrix(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
        var rect = SKRect.Create(0, 0, width, height);
        using var paint = new SKPaint { Color = ToSkia(color), IsAntialias = false };
        if (texture is null)
        {
            _canvas.DrawRect(rect, paint);
        }
        else
        {
            using var image = ToImage(texture);
            if (color != Color.White) paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSkia(color), SKBlendMode.Modulate);
            paint.Color = SKColors.White;
            var part = source ?? new Vector4(0f, 0f, 1f, 1f);
            var from = SKRect.Create(part.X * texture.Width, part.Y * texture.Height, part.Z * texture.Width, part.W * texture.Height);
            _canvas.DrawImage(image, from, rect, Nearest, paint);
        }
        _canvas.ResetMatrix();
    }

    internal static SKColor ToSkia(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    // The texture's row 0 becomes the image's first row; the flip of the screen matrix puts it at the bottom.
    private static SKImage ToImage(Texture2D texture) =>
        SKImage.FromPixelCopy(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), texture.RawPixels);
}
