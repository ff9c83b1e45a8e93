/*
 * Gives a runtime a log writer that throws on its first line, and checks that the logging caller
 * sees no exception, that the writer is not tried again and that the captured log still holds both
 * lines.
 */
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Core;

public sealed class ConsoleLogSinkWriteFailureTests
{
    /// <summary>A writer that cannot be written, as standard output on a full disk; counts the attempts.</summary>
    private sealed class FullWriter : StringWriter
    {
        public int Attempts { get; private set; }

        public override void WriteLine(string? value)
        {
            // Counted before the throw, so a failed attempt is included.
            Attempts++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_writer_that_fails_is_given_up_after_its_first_failure_and_the_line_that_logs_it_does_not_throw()
    {
        var writer = new FullWriter();
        using var folder = new PrivateTemporaryFolder();
        using var runtime = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = folder.Folder, LogWriter = writer });

        Log.Message("first");
        Log.Error("second");

        Assert.Equal(1, writer.Attempts);
        Assert.Equal(["first", "second"], runtime.Logs.Entries.Select(e => e.Text));
    }
}
