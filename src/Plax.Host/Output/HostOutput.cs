using System.Text;
using Plax.Engine.Core;

namespace Plax.Host.Output;

/// <summary>
/// One of the host's output streams guarded against a sink that cannot be written (`>/dev/full`, a closed
/// descriptor, a pipe or socket whose reader has gone). Standard output (the module's log and the summary):
/// the first failure is reported once on the error writer, saying what was lost, later text is dropped,
/// and the work goes on (a run whose reader has gone ends); <see cref="Failed"/> then makes its exit code
/// 1. A command that only prints (<see cref="Printing"/>) whose reader has gone (`--help | head -3`) ends
/// quietly instead, as a Unix tool ends on a closed pipe: its reader took what it wanted. Standard error
/// (<see cref="StandardError"/>): a line it cannot take is dropped, with nowhere left to tell it, and
/// changes no exit code.
/// </summary>
internal sealed class HostOutput : TextWriter
{
    /// <summary>What a run loses.</summary>
    public const string RunLost = "the run goes on without its log and summary and exits 1";

    /// <summary>What a run loses when its reader has gone.</summary>
    public const string ReaderGoneLost = "the run ends at this frame without its log and summary and exits 1";

    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly Func<bool>? _readerGone;
    private readonly bool _printable;
    private int _failed;
    private int _readerLeft;
    private int _wrote;

    /// <param name="output">The stream guarded.</param>
    /// <param name="error">Where its failure is told.</param>
    /// <param name="readerGone">Whether the reader of <paramref name="output"/>, a pipe or a socket, has gone (none: it cannot go).</param>
    public HostOutput(TextWriter output, TextWriter error, Func<bool>? readerGone = null) : this(output, error, readerGone, printable: false)
    {
    }

    private HostOutput(TextWriter output, TextWriter error, Func<bool>? readerGone, bool printable)
    {
        _output = output;
        _error = error;
        _readerGone = readerGone;
        _printable = printable;
    }

    /// <summary>
    /// <paramref name="error"/> guarded as standard error: a failed write is dropped without a word (there is
    /// nowhere left to tell it), and every line is written in the log's printable form, so the outside
    /// text in it (an option, a path, a file or member name) can neither drive the terminal nor forge a
    /// line of its own. A writer guarded so already is returned as it is.
    /// </summary>
    public static HostOutput StandardError(TextWriter error) => error is HostOutput { _printable: true } guarded ? guarded : new(error, Null, null, printable: true);

    /// <summary>
    /// <paramref name="output"/> guarded as standard output, its failure told on <paramref name="error"/>; a
    /// writer guarded so already (the one the host's entry hands on) is returned as it is.
    /// </summary>
    public static HostOutput Guarding(TextWriter output, TextWriter error) => output is HostOutput { _printable: false } guarded ? guarded : new(output, error);

    /// <summary>
    /// What a command that only prints prints ("the help", "the bucket is in DIR; its file list"): once
    /// set, a failure says that it was not printed, or that it was cut short when some of it was written
    /// already; none: the output is a run's.
    /// </summary>
    public string? Printing { get; set; }

    /// <summary>What the failure costs, told after its cause.</summary>
    public string Lost => Printing is { } what ? $"{what} was {(Volatile.Read(ref _wrote) != 0 ? "cut short" : "not printed")}; exit code 1" : RunLost;

    /// <summary>
    /// True once a write failed, or the reader of a run's output has gone: nothing more went to the output.
    /// A command that only prints, whose reader has gone, has not failed.
    /// </summary>
    public bool Failed => Stopped && Volatile.Read(ref _readerLeft) == 0;

    // Nothing more goes to the output.
    private bool Stopped => Volatile.Read(ref _failed) != 0;

    /// <summary>
    /// True once the reader of a piped output has gone (<c>readerGone</c> looks), and nothing more goes to the
    /// output. A run's is told once, as a failed write is, and the output is failed: the run ends at its
    /// next frame, as a tool does whose reader left. A command that only prints says nothing.
    /// </summary>
    public bool ReaderGone()
    {
        if (_readerGone is null || !_readerGone()) return false;
        if (Printing is not null && !Stopped) Volatile.Write(ref _readerLeft, 1);
        if (Interlocked.Exchange(ref _failed, 1) == 0 && Printing is null)
            _error.WriteLine($"plax host: standard output cannot be written (its reader has gone); {ReaderGoneLost}");
        return true;
    }

    public override Encoding Encoding => _output.Encoding;

    public override void Write(char value)
    {
        if (_printable && char.IsControl(value) && value != '\n') Write(value.ToString());
        else Guard(() => _output.Write(value));
    }

    public override void Write(string? value) => Guard(() => _output.Write(Shown(value)));

    public override void Write(char[] buffer, int index, int count) =>
        Guard(() =>
        {
            if (_printable) _output.Write(Shown(new string(buffer, index, count)));
            else _output.Write(buffer, index, count);
        });

    public override void WriteLine() => Guard(_output.WriteLine);

    public override void WriteLine(string? value) => Guard(() => _output.WriteLine(Shown(value)));

    public override void Flush() => Guard(_output.Flush);

    private string? Shown(string? text) => _printable && text is not null ? Log.Printable(text) : text;

    private void Guard(Action write)
    {
        if (Stopped) return;
        try
        {
            write();
            Volatile.Write(ref _wrote, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Only the first failure is told; the log line that failed is not logged again.
            if (Interlocked.Exchange(ref _failed, 1) == 0)
                _error.WriteLine($"plax host: standard output cannot be written ({(e.InnerException ?? e).Message}); {Lost}");
        }
    }
}
