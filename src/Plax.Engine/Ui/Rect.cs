using System.Numerics;

namespace Plax.Engine.Ui;

/// <summary>An axis-aligned rectangle: its lower-left corner and its size (pixels on screen, or a rectangle's local units).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The lower-left corner.</summary>
    internal Vector2 Min => new(X, Y);

    /// <summary>The upper-right corner.</summary>
    internal Vector2 Max => new(X + Width, Y + Height);

    internal Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>True when <paramref name="point"/> lies inside or on the edge.</summary>
    internal bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The smallest rectangle holding every point.</summary>
    internal static Rect Enclosing(IEnumerable<Vector2> points) => Enclosing(new ReadOnlySpan<Vector2>(points.ToArray()));

    internal static Rect Enclosing(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return float.IsInfinity(min.X) ? default : new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
