using SkiaSharp;

namespace Plax.Engine.Rendering;

/// <summary>Encodes textures as image files; the file's top row is the texture's last row (the top of the screen).</summary>
public static class TextureEncoding
{
    /// <summary>A JPEG file of the texture at <paramref name="quality"/> 1..100.</summary>
    public static byte[] EncodeToJpeg(this Texture2D texture, int quality = 75) =>
        Encode(texture, SKEncodedImageFormat.Jpeg, System.Math.Clamp(quality, 1, 100));

    /// <summary>A PNG file of the texture.</summary>
    internal static byte[] EncodeToPng(this Texture2D texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    private static byte[] Encode(Texture2D texture, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, TextureRows.Flipped(texture.RawPixels, texture.Width, texture.Height));
        using var data = image.Encode(format, quality)
                         ?? throw new InvalidOperationException($"{nameof(TextureEncoding)}: {format} encoding of {texture.Width} x {texture.Height} failed");
        return data.ToArray();
    }
}
