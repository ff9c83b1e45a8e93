using Plax.Engine.Rendering;
using SkiaSharp;

namespace Plax.Engine.Content;

/// <summary>PNG files to and from textures (rows from the bottom, straight alpha).</summary>
internal static class PngImage
{
    /// <summary>Decodes a PNG; throws <see cref="FormatException"/> when the bytes are not a readable image.</summary>
    public static Texture2D Decode(byte[] png, string name = "")
    {
        using var codec = SKCodec.Create(new MemoryStream(png, writable: false)) ?? throw new FormatException("not a readable image");
        if (codec.EncodedFormat != SKEncodedImageFormat.Png) throw new FormatException($"a {codec.EncodedFormat} image, not PNG");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
            throw new FormatException($"image data unreadable ({result})");
        var texture = new Texture2D(info.Width, info.Height, name);
        var source = bitmap.GetPixelSpan();
        var rowBytes = info.Width * 4;
        for (var y = 0; y < info.Height; y++)
            source.Slice((info.Height - 1 - y) * rowBytes, rowBytes).CopyTo(texture.RawPixels.AsSpan(y * rowBytes, rowBytes));
        return texture;
    }

    /// <summary>Encodes a texture as PNG.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var target = bitmap.GetPixelSpan();
        var rowBytes = texture.Width * 4;
        for (var y = 0; y < texture.Height; y++)
            texture.RawPixels.AsSpan(y * rowBytes, rowBytes).CopyTo(target.Slice((texture.Height - 1 - y) * rowBytes, rowBytes));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
