namespace Plax.Engine.Core;

/// <summary>Writes log lines to standard output, warnings and errors with a prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Shared = new();
    private readonly object _lock = new();

    public void Write(LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        lock (_lock) Console.WriteLine(prefix + entry.Text);
    }
}
