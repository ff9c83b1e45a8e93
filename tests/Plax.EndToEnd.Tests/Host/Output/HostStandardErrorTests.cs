using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host.Output;

/// <summary>
/// Standard error guarded as standard output is: a line it cannot take changes no exit code and the summary
/// still prints; the outside text in its lines is shown in the log's printable form.
/// </summary>
public sealed class HostStandardErrorTests : IDisposable
{
    private readonly PrivateTemporaryFolder _data = new();

    // The summary's last line.
    private const string SummaryEnd = " error(s) logged";

    [Theory]
    [InlineData("--bogus", 2, false)]
    [InlineData("--script /missing/s.json SceneChooser", 2, false)]
    [InlineData("pack", 2, false)]
    [InlineData("--data /missing/x SceneChooser", 1, false)]
    [InlineData("'' --data DATA --seconds 1", 0, true)]
    [InlineData("nope*en_US*velkora --data DATA --seconds 2", 2, false)]
    [InlineData("SceneChooser*en_US*velkora --data DATA --script UNMET", 1, true)]
    public void The_entry_point_with_standard_error_unwritable_keeps_its_exit_code_and_the_summary(string commandLine, int code, bool summary)
    {
        var output = new StringWriter();
        var error = new FillingWriter(0);

        Assert.Equal(code, HostProgram.Run(Args(commandLine), output, error));

        Assert.True(error.Failures >= 1);
        Assert.Equal(summary, output.ToString().Contains(SummaryEnd, StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_with_neither_stream_writable_ends_with_exit_code_1()
    {
        Assert.Equal(1, HostProgram.Run(Args("SceneChooser*en_US*velkora --data DATA --seconds 1"), new FillingWriter(0), new FillingWriter(0)));
    }

    [Theory]
    [InlineData("2>/dev/full", "--bogus", 2, false)]
    [InlineData("2>&-", "--bogus", 2, false)]
    [InlineData("2>/dev/full", "--data /missing/x", 1, false)]
    [InlineData("2>/dev/full", "'' --data DATA --seconds 1", 0, true)]
    [InlineData("2>&-", "'' --data DATA --seconds 1", 0, true)]
    [InlineData("2>/dev/full", "nope*en_US*velkora --data DATA --seconds 2", 2, false)]
    [InlineData("2>/dev/full", "SceneChooser*en_US*velkora --data DATA --script UNMET", 1, true)]
    [InlineData("2>&-", "SceneChooser*en_US*velkora --data DATA --script UNMET", 1, true)]
    public void The_built_host_with_standard_error_full_or_closed_never_aborts_and_keeps_its_exit_code(string redirect, string commandLine, int code, bool summary)
    {
        var shell = new HostLaunch(Before: ["sh", "-c", $"exec \"$0\" \"$@\" {redirect}"]);

        var (exit, output, _) = HostProcess.RunAs(shell, Args(commandLine));

        Assert.True(exit == code, $"exit code {exit}\n{output}");
        Assert.Equal(summary, output.Contains(SummaryEnd, StringComparison.Ordinal));
    }

    // Each puts ESC and a line break into a line on standard error, which would forge a line of its own.
    [Theory]
    [InlineData("an option", 2)]
    [InlineData("a launch string", 2)]
    [InlineData("a script path", 2)]
    [InlineData("a script member", 2)]
    [InlineData("an album", 1)]
    [InlineData("a pack folder", 1)]
    public void Outside_text_on_standard_error_is_shown_in_the_logs_printable_form(string where, int code)
    {
        const string hostile = "x\u001b[31m\nplax host: forged";
        string[] args = where switch
        {
            "an option" => ["--bad" + hostile],
            "a launch string" => ["SceneChooser", "--", hostile],
            "a script path" => ["SceneChooser", "--script", Path.Combine(_data.Path, hostile)],
            "a script member" => ["SceneChooser", "--script", Script("""{"steps": [{"frame": 0, "x\u001b[31m\nplax host: forged": {}}]}""")],
            "an album" => ["SceneChooser", "--data", Album(hostile), "--seconds", "1"],
            _ => ["pack", "--out", Path.Combine(_data.Path, hostile, "bucket")],
        };

        var (exit, _, error) = HostEntry.Run(args);

        Assert.Equal(code, exit);
        Assert.DoesNotContain('\u001b', error);
        Assert.Contains("x\\u001b[31m", error);
        Assert.DoesNotContain(error.Split('\n'), l => l.StartsWith("plax host: forged", StringComparison.Ordinal));
    }

    // '' stands for an empty argument, DATA for the data folder, UNMET for a script whose session cannot
    // reach what it expects (its line on standard error comes after the run).
    private string[] Args(string commandLine) =>
        commandLine.Split(' ').Select(a => a switch
        {
            "''" => "",
            "UNMET" => Script("""{"expect": [{"log": "never logged"}], "steps": []}"""),
            _ => a.Replace("DATA", _data.Path, StringComparison.Ordinal),
        }).ToArray();

    private string Script(string json)
    {
        var file = Path.Combine(_data.Path, "script.json");
        File.WriteAllText(file, json);
        return file;
    }

    // A data folder whose gallery holds an album that is a link, which the host refuses, named by the text.
    private string Album(string name)
    {
        var folder = Path.Combine(_data.Path, "data");
        var gallery = Directory.CreateDirectory(Path.Combine(folder, "Gallery")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(gallery, name), _data.Path);
        return folder;
    }

    public void Dispose() => _data.Dispose();
}
