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

    /// <summary>
    /// <paramref name="text"/> in the printable form the console log writes it in: every line after the first
    /// indented, every other control character as "\u" and four hexadecimal digits. For output beside the
    /// log that shows values from outside, so that none can drive the terminal or start a line of its own.
    /// </summary>
    public static string Printable(string text) => ConsoleLogSink.Printable(text);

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
