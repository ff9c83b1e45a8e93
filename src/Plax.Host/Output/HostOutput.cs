using System.Text;
using Plax.Engine.Core;

namespace Plax.Host.Output;

/// <summary>
/// One of the host's output streams guarded against a sink that cannot be written (`>/dev/full`, a closed
/// descriptor, a pipe or socket whose reader has gone). Standard output (the module's log and the summary):
/// the first failure is reported once on the error writer, saying what was lost, later text is dropped,
/// and the work goes on (a run whose reader has gone ends); <see cref="Failed"/> then makes its exit code
/// 1. Standard error (<see cref="StandardError"/>): a line it cannot take is dropped, with nowhere left to
/// tell it, and changes no exit code.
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
    /// writer guarded so already (the one <see cref="HostProgram"/> hands on) is returned as it is.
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

    /// <summary>True once a write failed: nothing more went to the output.</summary>
    public bool Failed => Volatile.Read(ref _failed) != 0;

    /// <summary>
    /// True once the reader of a piped output has gone (<c>readerGone</c> looks): told once, as a failed
    /// write is, and the output is failed. A run ends at its next frame, as a tool does whose reader left.
    /// </summary>
    public bool ReaderGone()
    {
        if (_readerGone is null || !_readerGone()) return false;
        if (Interlocked.Exchange(ref _failed, 1) == 0)
            _error.WriteLine($"plax host: standard output cannot be written (its reader has gone); {(Printing is null ? ReaderGoneLost : Lost)}");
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
        if (Failed) return;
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
