namespace Plax.Engine.Core;

/// <summary>
/// The log every module and platform class writes to. Lines go to the sinks of
/// <see cref="Runtime.Current"/> (or the console when no runtime exists). Safe from any thread.
/// </summary>
public static class Log
{
    /// <summary>Logs a plain diagnostic line.</summary>
    public static void Message(string text) => Write(LogLevel.Message, text);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Logs an error.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    internal static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        var runtime = Runtime.Current;
        if (runtime is null)
        {
            ConsoleLogSink.Shared.Write(entry);
            return;
        }
        runtime.WriteLog(entry);
    }
}
