namespace Plax.Engine.Core;

/// <summary>Receives log lines; called from any thread.</summary>
internal interface ILogSink
{
    void Write(LogEntry entry);
}
