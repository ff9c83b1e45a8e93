namespace Plax.Engine.Core;

/// <summary>Writes log lines to standard output (or another writer), warnings and errors with a prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Shared = new();
    private readonly object _lock = new();
    private readonly TextWriter? _writer;
    private bool _failed;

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
        lock (_lock)
        {
            if (_failed) return;
            try
            {
                (_writer ?? Console.Out).WriteLine(prefix + entry.Text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Logging the failure would write here again: it is told once on standard error, and the sink goes quiet.
                _failed = true;
                WriteFailure(e);
            }
        }
    }

    private static void WriteFailure(Exception e)
    {
        try
        {
            Console.Error.WriteLine($"The log cannot be written ({(e.InnerException ?? e).Message}); no more lines are written there");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Standard error is gone as well: nothing is left to tell.
        }
    }
}
