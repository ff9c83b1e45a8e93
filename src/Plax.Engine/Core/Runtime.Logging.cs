namespace Plax.Engine.Core;

// Where log lines go: the runtime's own capture, the console or a writer, and sinks added later.
public sealed partial class Runtime
{
    private readonly List<ILogSink> _sinks = new();

    internal void AddLogSink(ILogSink sink)
    {
        lock (_sinks) _sinks.Add(sink);
    }

    internal void WriteLog(LogEntry entry)
    {
        ILogSink[] sinks;
        lock (_sinks) sinks = _sinks.ToArray();
        foreach (var s in sinks) s.Write(entry);
    }
}
