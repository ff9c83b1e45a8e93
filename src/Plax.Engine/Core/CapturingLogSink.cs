namespace Plax.Engine.Core;

/// <summary>Keeps every log line so that tests and the host can inspect them.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    /// <summary>A snapshot of the lines so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    internal IEnumerable<string> Texts(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Text);

    public IReadOnlyList<string> Errors => Texts(LogLevel.Error).ToArray();

    public IReadOnlyList<string> Warnings => Texts(LogLevel.Warning).ToArray();

    public IReadOnlyList<string> Messages => Texts(LogLevel.Message).ToArray();

    /// <summary>True when some line of any level equals <paramref name="text"/>.</summary>
    public bool Has(string text) => Entries.Any(e => e.Text == text);

    /// <summary>True when some line of any level contains <paramref name="part"/>.</summary>
    public bool HasPart(string part) => Entries.Any(e => e.Text.Contains(part, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
