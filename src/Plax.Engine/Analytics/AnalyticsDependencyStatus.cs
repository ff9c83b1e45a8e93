namespace Plax.Engine.Analytics;

/// <summary>What the analytics SDK's start-up check reports.</summary>
public enum AnalyticsDependencyStatus { Available, Missing, Disabled, UpdateRequired, Failed }
