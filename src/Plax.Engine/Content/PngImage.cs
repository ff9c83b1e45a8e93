using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Plax.Engine.Rendering;
using SkiaSharp;

namespace Plax.Engine.Content;

/// <summary>PNG files to and from textures (rows from the bottom, straight alpha).</summary>
internal static class PngImage
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The size its header (the IHDR chunk, the first after the signature) declares, read from the first
    /// 24 bytes without decoding anything; false when the bytes do not begin as a PNG.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out long width, out long height)
    {
        width = height = 0;
        if (png.Length < 24 || !png.StartsWith(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        height = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        return true;
    }

    /// <summary>
    /// Why a decode of the bytes would fail at once, read from their format and header without decoding a
    /// pixel ("not a readable image", "a Jpeg image, not PNG"); null for a PNG whose header the decoder reads.
    /// </summary>
    public static string? HeaderFault(ArraySegment<byte> png)
    {
        using var codec = SKCodec.Create(Stream(png));
        if (codec is null) return "not a readable image";
        return codec.EncodedFormat == SKEncodedImageFormat.Png ? null : NotPng(codec.EncodedFormat);
    }

    private static string NotPng(SKEncodedImageFormat format) => $"a {format} image, not PNG";

    private static MemoryStream Stream(ArraySegment<byte> png) => new(png.Array!, png.Offset, png.Count, writable: false);

    /// <summary>
    /// Decodes a PNG straight into a texture; throws <see cref="FormatException"/> when the bytes are not a
    /// readable image or a side is above <paramref name="maxSide"/> (checked before any pixel is allocated).
    /// </summary>
    public static Texture2D Decode(ArraySegment<byte> png, string name = "", int maxSide = int.MaxValue)
    {
        using var codec = SKCodec.Create(Stream(png)) ?? throw new FormatException("not a readable image");
        if (codec.EncodedFormat != SKEncodedImageFormat.Png) throw new FormatException(NotPng(codec.EncodedFormat));
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width > maxSide || height > maxSide) throw new FormatException($"{width} x {height}, larger than {maxSide} x {maxSide}");
        if ((long)width * height * 4 > Array.MaxLength) throw new FormatException($"{width} x {height}, too large for one texture");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        Texture2D texture;
        try
        {
            texture = new Texture2D(width, height, name);
        }
        catch (OutOfMemoryException)
        {
            throw new FormatException($"{width} x {height}: no memory for its pixels");
        }
        var pixels = texture.RawPixels;
        // Decoded top row first into the texture's own pixels, then turned upside down in place: one
        // buffer of the image's size, not two.
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, pin.AddrOfPinnedObject());
        }
        finally
        {
            pin.Free();
        }
        if (result != SKCodecResult.Success)
            throw new FormatException($"image data unreadable ({result})");
        FlipRows(pixels, width * 4, height);
        return texture;
    }

    private static void FlipRows(byte[] pixels, int rowBytes, int height)
    {
        var row = new byte[rowBytes];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * rowBytes, rowBytes);
            var b = pixels.AsSpan(bottom * rowBytes, rowBytes);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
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
