using Plax.Engine.Rendering;

namespace Plax.Shell;

public partial class TakePhoto
{
    /// <summary>A new texture: <paramref name="source"/> turned a quarter turn, clockwise or counter-clockwise; the source is untouched.</summary>
    public static Texture2D RotateTexture(Texture2D source, bool clockwise)
    {
        int w = source.Width, h = source.Height;
        var result = new Texture2D(h, w, source.Name);
        var from = source.RawPixels;
        var to = result.RawPixels;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (tx, ty) = clockwise ? (y, w - 1 - x) : (h - 1 - y, x);
            Buffer.BlockCopy(from, (y * w + x) * 4, to, (ty * h + tx) * 4, 4);
        }
        return result;
    }
}
