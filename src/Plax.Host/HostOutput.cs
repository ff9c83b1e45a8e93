using System.Text;

namespace Plax.Host;

/// <summary>
/// The host's standard output (the module's log and the summary) guarded against a sink that cannot be
/// written (`>/dev/full`, a closed descriptor, a pipe whose reader has gone): the first failure is reported
/// once on the error writer, saying what was lost, later text is dropped, and the work goes on (a run whose
/// reader has gone ends); <see cref="Failed"/> then makes its exit code 1.
/// </summary>
internal sealed class HostOutput(TextWriter output, TextWriter error, Func<bool>? readerGone = null) : TextWriter
{
    /// <summary>What a run loses.</summary>
    public const string RunLost = "the run goes on without its log and summary and exits 1";

    private int _failed;

    /// <summary>
    /// What the failure costs, told after its cause: a run goes on without its log and summary; a command
    /// that only prints (the help, the debug options, a tool) says what was not printed.
    /// </summary>
    public string Lost { get; set; } = RunLost;

    /// <summary>What a command that only prints loses: <paramref name="what"/> was not printed.</summary>
    public static string NotPrinted(string what) => what + " was not printed; exit code 1";

    /// <summary>True once a write failed: nothing more went to the output.</summary>
    public bool Failed => Volatile.Read(ref _failed) != 0;

    /// <summary>
    /// True once the reader of a piped output has gone (<paramref name="readerGone"/> looks): told once, as a
    /// failed write is, and the output is failed. A run ends at its next frame, as a tool does whose reader left.
    /// </summary>
    public bool ReaderGone()
    {
        if (readerGone is null || !readerGone()) return false;
        if (Interlocked.Exchange(ref _failed, 1) == 0)
            error.WriteLine($"plax host: standard output cannot be written (its reader has gone); {(Lost == RunLost ? ReaderGoneLost : Lost)}");
        return true;
    }

    /// <summary>What a run loses when its reader has gone.</summary>
    public const string ReaderGoneLost = "the run ends at this frame without its log and summary and exits 1";

    public override Encoding Encoding => output.Encoding;

    public override void Write(char value) => Guard(() => output.Write(value));

    public override void Write(string? value) => Guard(() => output.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => output.Write(buffer, index, count));

    public override void WriteLine(string? value) => Guard(() => output.WriteLine(value));

    public override void Flush() => Guard(output.Flush);

    private void Guard(Action write)
    {
        if (Failed) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Only the first failure is told; the log line that failed is not logged again.
            if (Interlocked.Exchange(ref _failed, 1) == 0)
                error.WriteLine($"plax host: standard output cannot be written ({(e.InnerException ?? e).Message}); {Lost}");
        }
    }
}
