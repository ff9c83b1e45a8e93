namespace Plax.Engine.Device;

/// <summary>The values a number option accepts, both ends included.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DebugRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
