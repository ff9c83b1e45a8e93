namespace Plax.Engine.Analytics;

/// <summary>The three kinds of analytics parameter values.</summary>
public enum AnalyticsParameterKind { Text, Long, Double }
