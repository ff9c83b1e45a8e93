namespace Plax.Engine.Debugging;

/// <summary>The values a number option accepts, both ends included.</summary>
[AttributeUsage(AttributeTargets.Property)]
internal sealed class DebugRangeAttribute(double min, double max) : Attribute
{
    /// <summary>The lowest value accepted.</summary>
    public double Min { get; } = min;

    /// <summary>The highest value accepted.</summary>
    public double Max { get; } = max;
}
