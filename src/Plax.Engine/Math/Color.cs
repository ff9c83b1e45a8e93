namespace Plax.Engine.Math;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    internal static readonly Color Clear = new(0f, 0f, 0f, 0f);
    internal static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    internal static readonly Color Blue = new(0f, 0f, 1f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Component-wise interpolation, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Bytes 0..255 (rounded, clamped) in R, G, B, A order.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (B8(R), B8(G), B8(B), B8(A));

    private static byte B8(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
