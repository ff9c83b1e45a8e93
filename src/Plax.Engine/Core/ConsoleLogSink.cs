namespace Plax.Engine.Core;

/// <summary>
/// Writes log lines to standard output (or another writer), warnings and errors with a prefix. Control
/// characters other than line breaks are written escaped and the later lines of an entry are indented,
/// so no logged text can drive the terminal or start a line of its own; captured logs keep the raw text.
/// </summary>
internal sealed class ConsoleLogSink : ILogSink
{
    /// <summary>What begins every line of an entry after its first.</summary>
    public const string ContinuationIndent = "    ";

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
                (_writer ?? Console.Out).WriteLine(prefix + Printable(entry.Text));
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

    /// <summary>
    /// <paramref name="text"/> as the console shows it: each line break ("\n", "\r\n") followed by the indent,
    /// every other control character (a lone "\r", escape, a tab, a NUL) as "\u" and its four hexadecimal digits.
    /// </summary>
    public static string Printable(string text)
    {
        var clean = true;
        foreach (var c in text)
            if (NeedsEscape(c) || c == '\n')
            {
                clean = false;
                break;
            }
        if (clean) return text;
        var output = new System.Text.StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c == '\n') output.Append(Environment.NewLine).Append(ContinuationIndent);
            else if (NeedsEscape(c)) output.Append("\\u").Append(((int)c).ToString("x4"));
            else output.Append(c);
        }
        return output.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) && c != '\n';
}
