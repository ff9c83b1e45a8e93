/*
 * Checks that logged text cannot pass for a log line of its own: the sink escapes control
 * characters and indents continuation lines by four spaces, while the captured log keeps the text
 * as given. The first two tests drive the sink directly through Written, and the last goes through
 * a whole runtime with its console replaced by a string writer.
 */
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Core;

public sealed class ConsoleLogSinkTests
{
    private static string[] Written(LogLevel level, string text)
    {
        // A fixed newline makes the split below give the same lines on Windows and elsewhere.
        var output = new StringWriter { NewLine = "\n" };
        new ConsoleLogSink(output).Write(new LogEntry(level, text));
        // The last line also ends in a newline, so the split leaves one empty piece at the end,
        // which the range drops. "trailing\n" still gives two lines, the second only the indent.
        return output.ToString().Split('\n')[..^1];
    }

    [Theory]
    [InlineData("plain text", new[] { "[warning] plain text" })]
    [InlineData("first\n[error] forged", new[] { "[warning] first", "    [error] forged" })]
    [InlineData("windows\r\nline", new[] { "[warning] windows", "    line" })]
    [InlineData("over\rwritten", new[] { "[warning] over\\u000dwritten" })]
    [InlineData("\u001b[31mred\u001b[0m", new[] { "[warning] \\u001b[31mred\\u001b[0m" })]
    [InlineData("nul\0 tab\t bell\u0007", new[] { "[warning] nul\\u0000 tab\\u0009 bell\\u0007" })]
    [InlineData("trailing\n", new[] { "[warning] trailing", "    " })]
    public void Control_characters_are_escaped_and_later_lines_indented_so_no_text_starts_a_line(string text, string[] lines)
    {
        Assert.Equal(lines, Written(LogLevel.Warning, text));
    }

    [Fact]
    public void An_error_keeps_its_prefix_on_the_first_line_only()
    {
        Assert.Equal(["[error] reply:", "    [error] injected", "    end"], Written(LogLevel.Error, "reply:\n[error] injected\nend"));
    }

    [Fact]
    public void Captured_logs_keep_the_raw_text()
    {
        using var folder = new PrivateTemporaryFolder();
        var console = new StringWriter();
        using var runtime = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = folder.Folder, LogWriter = console });
        Log.Error("a\n[error] b\u001b");

        Assert.Equal(["a\n[error] b\u001b"], runtime.Logs.Errors);
        Assert.False(console.ToString().Contains('\u001b'));
        Assert.Contains("    [error] b\\u001b", console.ToString(), StringComparison.Ordinal);
    }
}
