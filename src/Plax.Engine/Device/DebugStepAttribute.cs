namespace Plax.Engine.Device;

/// <summary>How much one nudge of a number option's field changes it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DebugStepAttribute(double step) : Attribute
{
    public double Step { get; } = step;
}
