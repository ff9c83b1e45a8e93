/*
 * Keeps a fixed-size picture in one byte array, four bytes per pixel, which GetPixel and SetPixel
 * reach through a shared bounds-checked index, Fill overwrites directly and RawPixels hands out
 * uncopied, so a caller's writes to it change the texture.
 */
using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>An RGBA texture with pixel access; rows are counted from the bottom.</summary>
public sealed class Texture2D
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    public byte[] RawPixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]) = c.ToBytes();
    }

    internal void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
    }

    private int Index(int x, int y)
    {
        // The cast turns a negative coordinate into a huge unsigned number, so one comparison per
        // axis rejects both ends; unchecked, x = Width would slip into the following row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width} x {Height}");
        // In a texture 4 wide, pixel (1, 2) starts at byte (2 * 4 + 1) * 4 = 36.
        return (y * Width + x) * 4;
    }
}
