namespace Plax.Engine.Analytics;

/// <summary>The analytics SDK's application handle.</summary>
public sealed class AnalyticsApp
{
    internal AnalyticsApp(string name) => Name = name;

    internal string Name { get; }

    public override string ToString() => Name;
}
