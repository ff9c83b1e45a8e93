namespace Plax.Engine.Debugging;

/// <summary>The name a debug option is shown under, in place of its member name.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
internal sealed class DebugDisplayNameAttribute(string name) : Attribute
{
    /// <summary>The name shown in place of the member's.</summary>
    public string Name { get; } = name;
}
