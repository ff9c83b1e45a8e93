namespace Plax.Engine.Debugging;

/// <summary>The place of a debug option within its group: lower first; equal places keep the declaration order (buttons first).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
internal sealed class DebugSortAttribute(int order) : Attribute
{
    /// <summary>Place within the category; lower first.</summary>
    public int Order { get; } = order;
}
