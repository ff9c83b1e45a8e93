namespace Plax.Engine.Core;

/// <summary>One logged line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
