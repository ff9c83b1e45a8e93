namespace Plax.Engine.Core;

/// <summary>Writes log lines to standard output (or another writer), warnings and errors with a prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Shared = new();
    private readonly object _lock = new();
    private readonly TextWriter? _writer;

    /// <summary>A sink writing to <paramref name="writer"/>; none: the console's output at the time of each line.</summary>
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer;

    public void Write(LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        lock (_lock) (_writer ?? Console.Out).WriteLine(prefix + entry.Text);
    }
}
