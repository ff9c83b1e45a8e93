/*
 * Checks how the host reads its command line, through HostEntry.Run for whole runs and
 * HostOptions.Parse for the parsed value. A refusal must give exit code 2, nothing on standard
 * output, and the reason with the usage on standard error. Help must give 0 and leave standard
 * error empty.
 */
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostCommandLineTests
{
    /// <summary>
    /// 1e40 is past the largest float, about 3.4e38, so it is refused like Infinity. "-1" is taken
    /// as the value and refused for its range, while "--editor" after --seconds counts as another
    /// option, leaving the value missing.
    /// </summary>
    [Theory]
    [InlineData("--seconds 1,5", "--seconds: '1,5'")]
    [InlineData("--seconds 1e40", "--seconds: '1e40'")]
    [InlineData("--seconds Infinity", "--seconds: 'Infinity'")]
    [InlineData("--seconds NaN", "--seconds: 'NaN'")]
    [InlineData("--seconds -1", "--seconds: '-1'")]
    [InlineData("--seconds", "--seconds needs a value")]
    [InlineData("--seconds --editor", "--seconds needs a value")]
    [InlineData("--data", "--data needs a value")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--bucket ftp://bucket.example.com/", "--bucket: 'ftp://bucket.example.com/'")]
    [InlineData("--bucket bucket", "--bucket: 'bucket'")]
    [InlineData("--fresh --data here", "--fresh and --data")]
    [InlineData("-x", "unknown option -x")]
    public void A_bad_or_missing_value_is_refused_on_standard_error_naming_the_option(string commandLine, string reason)
    {
        var (code, output, error) = HostEntry.Run(commandLine.Split(' '));

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("plax host: " + reason, error);
        Assert.Contains(HostHelp.Usage, error);
    }

    [Theory]
    [InlineData("0", 0f)]
    [InlineData("2.5", 2.5f)]
    [InlineData("1e3", 1000f)]
    [InlineData("3.4e38", 3.4e38f)]
    public void Seconds_take_any_finite_number_of_at_least_zero_in_the_invariant_culture(string text, float seconds)
    {
        // 3.4e38 lies just under the float maximum and must still pass, and 0 is the lower edge,
        // included.
        var (options, error) = HostOptions.Parse(["--seconds", text]);
        Assert.Null(error);
        Assert.Equal(seconds, options!.Seconds);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_the_options_commands_script_kinds_and_summary_sections(string flag)
    {
        var (code, output, error) = HostEntry.Run(flag);

        Assert.Equal((0, ""), (code, error));
        var lines = output.Split('\n');
        // The two leading spaces and the one after tie the match to an entry's own line, so a
        // mention within another line's text does not count.
        foreach (var option in new[] { "--seconds N", "--data DIR", "--fresh", "--script FILE", "--bucket URL", "--verbose", "--help, -h" })
            Assert.Contains(lines, l => l.StartsWith("  " + option + " ", StringComparison.Ordinal));
        foreach (var command in new[] { "pack --out DIR", "inspect FILE" })
            Assert.Contains(lines, l => l.StartsWith("  " + command + " ", StringComparison.Ordinal));
        Assert.Contains("  touches, tap, drag, pinch, key, keyDown, keyUp, mouse, gyroscope, orientation", output);
        Assert.Contains("summary sections: data folder, files written, preferences,", output);
        Assert.Contains("130 / 143", output);
    }
}
