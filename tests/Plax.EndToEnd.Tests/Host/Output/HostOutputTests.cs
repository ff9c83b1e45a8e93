using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;
using Plax.Host.Output;

namespace Plax.EndToEnd.Tests.Host.Output;

/// <summary>
/// Standard output that cannot be written: told once on standard error, the run finishes (or, its reader gone,
/// ends) and exits 1; a command that only prints whose reader leaves ends quietly.
/// </summary>
public sealed class HostOutputTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_run_whose_output_fills_up_is_told_once_on_standard_error_finishes_and_exits_1(int lines)
    {
        using var data = new PrivateTemporaryFolder();
        var output = new FillingWriter(lines);
        var error = new StringWriter();

        var code = HostProgram.Run(["Stadium_AR*en_US*velkora", "--data", data.Path, "--seconds", "3"], output, error);

        Assert.Equal(1, code);
        Assert.Equal(1, output.Failures);
        Assert.Equal(lines, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("plax host: standard output cannot be written (No space left on device); the run goes on without its log and summary and exits 1", line);
        // The run went on to its end: the scene's content was downloaded and stored.
        Assert.True(File.Exists(Path.Combine(data.Path, "plax_data")));
    }

    [Theory]
    [InlineData(">/dev/full", "No space left on device")]
    [InlineData(">&-", "Bad file descriptor")]
    public void Standard_output_that_cannot_be_written_gives_one_line_on_standard_error_and_exit_code_1(string redirect, string reason)
    {
        using var data = new PrivateTemporaryFolder();
        var shell = new HostLaunch(Before: ["sh", "-c", $"exec \"$0\" \"$@\" {redirect}"]);

        var (code, _, error) = HostProcess.RunAs(shell, "SceneChooser*en_US*velkora", "--data", data.Path, "--seconds", "1");

        Assert.True(code == 1, $"exit code {code}\n{error}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"plax host: standard output cannot be written ({reason}); the run goes on without its log and summary and exits 1", line);
        Assert.True(File.Exists(Path.Combine(data.Path, "preferences.json")) || File.Exists(Path.Combine(data.Path, DataFolderEntries.DatabaseFile)));
    }

    [Fact]
    public void A_run_whose_piped_output_loses_its_reader_is_told_once_and_ends_with_exit_code_1()
    {
        using var data = new PrivateTemporaryFolder();
        // The pipe's reader takes one line and leaves, as `| head -1` does; the pipeline's code is the host's.
        var piped = new HostLaunch(Before: ["bash", "-c", "set -o pipefail; \"$0\" \"$@\" | head -1"]);

        // Played to its end, a run of a million seconds would not end within the test's limit.
        var (code, output, error) = HostProcess.RunAs(piped, "SceneChooser*en_US*velkora", "--data", data.Path, "--seconds", "1e6");

        Assert.True(code == 1, $"exit code {code}\n{error}");
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("plax host: standard output cannot be written (its reader has gone); " + HostOutput.ReaderGoneLost, line);
    }

    // A reader that takes the lines it wants and leaves (`| head -3`), or takes none (`| true`, gone before the
    // host writes): a command that only prints ends quietly, as a Unix tool does, and its reader's choice is no failure.
    [Theory]
    [InlineData("--help", "head -3")]
    [InlineData("--help", "true")]
    [InlineData("pack --help", "true")]
    [InlineData("SceneChooser --debug-build --debug-options --data DATA", "true")]
    [InlineData("pack --out DATA/bucket", "true")]
    [InlineData("inspect SAMPLE", "true")]
    public void A_command_that_only_prints_whose_reader_leaves_ends_quietly_with_exit_code_0(string commandLine, string reader)
    {
        using var data = new PrivateTemporaryFolder();
        var piped = new HostLaunch(Before: ["bash", "-c", $"set -o pipefail; \"$0\" \"$@\" | {reader}"]);

        var (code, _, error) = HostProcess.RunAs(piped, Filled(commandLine, data).Split(' '));

        Assert.True((code, error) == (0, ""), $"exit code {code}\n{error}");
        AssertPacked(commandLine, data);
    }

    // The command line's DATA as the test's folder, SAMPLE as the sample content description.
    private static string Filled(string text, PrivateTemporaryFolder data) =>
        text.Replace("DATA", data.Path, StringComparison.Ordinal)
            .Replace("SAMPLE", Path.Combine(Plax.Content.ContentPacker.SampleFolder, Plax.Content.ContentPacker.DescriptionSource), StringComparison.Ordinal);

    // A pack whose file list was lost still wrote its bucket.
    private static void AssertPacked(string commandLine, PrivateTemporaryFolder data)
    {
        if (commandLine.StartsWith("pack --out", StringComparison.Ordinal))
            Assert.True(File.Exists(Path.Combine(data.Path, "bucket", "bundles_v2", "Shared", "plax_data")));
    }

    [Theory]
    [InlineData("--help", "the help was not printed; exit code 1")]
    [InlineData("--help 3", "the help was cut short; exit code 1")]
    [InlineData("SceneChooser --debug-build --debug-options --data DATA 2", "the list of debug options was cut short; exit code 1")]
    [InlineData("pack --help", "the usage was not printed; exit code 1")]
    [InlineData("SceneChooser --debug-build --debug-options --data DATA", "the list of debug options was not printed; exit code 1")]
    [InlineData("pack --out DATA/bucket", "the bucket is in DATA/bucket; its file list was not printed; exit code 1")]
    [InlineData("inspect SAMPLE", "the content JSON of SAMPLE was not printed; exit code 1")]
    public void A_command_that_only_prints_to_an_output_that_cannot_be_written_says_what_was_not_printed_or_cut_short_and_exits_1(string commandLine, string lost)
    {
        using var data = new PrivateTemporaryFolder();
        var error = new StringWriter();
        // A trailing number is the lines the output takes before it fails.
        var args = Filled(commandLine, data).Split(' ');
        var taken = int.TryParse(args[^1], out var lines) ? lines : 0;

        Assert.Equal(1, HostProgram.Run(taken > 0 ? args[..^1] : args, new FillingWriter(taken), error));

        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"plax host: standard output cannot be written (No space left on device); {Filled(lost, data)}", line);
        AssertPacked(commandLine, data);
    }
}
