using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Ui;

/// <summary>
/// Draws the visible elements of a canvas, parents before children, as rectangles of their colour:
/// images with their sprite, raw images with their texture, labels with text as a plain rectangle
/// (no glyphs are drawn). A filled image shows the filled part from the left.
/// </summary>
internal static class CanvasDrawing
{
    public static void Draw(SceneObject obj, FrameBufferPainter painter)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<Canvas>() is { Enabled: false }) return;
        foreach (var graphic in obj.GetComponents<Graphic>())
            if (graphic.Enabled) DrawGraphic(graphic, painter);
        foreach (var child in obj.Transform.Children.ToArray()) Draw(child.SceneObject, painter);
    }

    private static void DrawGraphic(Graphic graphic, FrameBufferPainter painter)
    {
        if (graphic.RectTransform is not { } rect) return;
        var color = graphic.color.WithAlpha(graphic.DrawnAlpha);
        var r = rect.Rect;
        switch (graphic)
        {
            case Image image when image.type == ImageType.Filled:
                painter.DrawRectangle(Placement(rect, r), r.Width * image.fillAmount, r.Height, color, image.sprite?.Texture, new Vector4(0f, 0f, image.fillAmount, 1f));
                break;
            case Image image:
                painter.DrawRectangle(Placement(rect, r), r.Width, r.Height, color, image.sprite?.Texture);
                break;
            case RawImage raw:
                var uv = raw.uvRect;
                painter.DrawRectangle(Placement(rect, r), r.Width, r.Height, color, raw.texture, new Vector4(uv.X, uv.Y, uv.Width, uv.Height));
                break;
            case Text text when !string.IsNullOrEmpty(text.text):
                painter.DrawRectangle(Placement(rect, r), r.Width, r.Height, color);
                break;
        }
    }

    // The element's rectangle corner and axes in world space, which for a screen-space canvas are screen pixels.
    private static Matrix3x2 Placement(RectTransform rect, Rect r)
    {
        var origin = rect.TransformPoint(new Vector3(r.X, r.Y, 0f));
        var x = rect.TransformPoint(new Vector3(r.X + 1f, r.Y, 0f)) - origin;
        var y = rect.TransformPoint(new Vector3(r.X, r.Y + 1f, 0f)) - origin;
        return new Matrix3x2(x.X, x.Y, y.X, y.Y, origin.X, origin.Y);
    }
}
