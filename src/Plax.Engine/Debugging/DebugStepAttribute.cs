namespace Plax.Engine.Debugging;

/// <summary>How much one nudge of a number option's field changes it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DebugStepAttribute(double step) : Attribute
{
    /// <summary>The amount one nudge adds or takes away.</summary>
    internal double Step { get; } = step;
}
