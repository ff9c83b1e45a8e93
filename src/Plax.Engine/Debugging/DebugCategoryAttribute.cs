namespace Plax.Engine.Debugging;

/// <summary>The group a debug option is listed in; options without one go to <see cref="DebugConsole.DefaultCategory"/>.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DebugCategoryAttribute(string name) : Attribute
{
    /// <summary>The category's name.</summary>
    internal string Name { get; } = name;
}
