namespace Plax.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Message, Warning, Error }
