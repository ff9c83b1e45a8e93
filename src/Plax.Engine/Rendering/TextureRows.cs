namespace Plax.Engine.Rendering;

/// <summary>Converts RGBA pictures between rows from the bottom (textures) and rows from the top (images, video).</summary>
internal static class TextureRows
{
    public static void Flip(byte[] source, byte[] destination, int width, int height)
    {
        var rowBytes = width * 4;
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(source, y * rowBytes, destination, (height - 1 - y) * rowBytes, rowBytes);
    }

    public static byte[] Flipped(byte[] source, int width, int height)
    {
        var result = new byte[source.Length];
        Flip(source, result, width, height);
        return result;
    }
}
