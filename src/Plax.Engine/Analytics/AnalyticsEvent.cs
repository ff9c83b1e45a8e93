namespace Plax.Engine.Analytics;

/// <summary>An event the analytics SDK received; <see cref="Parameters"/> is null when it was logged without a parameter list.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter>? Parameters)
{
    public override string ToString() =>
        Parameters is null ? Name : $"{Name} ({string.Join(", ", Parameters)})";
}
