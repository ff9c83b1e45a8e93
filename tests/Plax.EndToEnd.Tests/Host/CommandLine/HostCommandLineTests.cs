/*
 * Checks how the host reads its command line, from parsing to help text. Parsing tests call
 * HostOptions.Parse directly and look at the options or the error it returns; refusal and help
 * tests go through HostEntry to see exit codes and both output streams; one test starts the host
 * through HostProcess with its own environment. The help tests also compare the printed text with
 * the option table, the default scripts, the README and the settings files, so a change to one of
 * these may need a matching change in the others.
 */
using System.Text.RegularExpressions;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Simulation;
using Plax.Host;
using Plax.Host.CommandLine;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;
using Plax.Host.Script;
using Plax.Host.Tools;

namespace Plax.EndToEnd.Tests.Host.CommandLine;

public sealed class HostCommandLineTests
{
    /// <summary>
    /// Each row is split at single spaces, so no argument here can contain one. A reason is matched
    /// as the start of the message; those ending in a line break also require the message to stop
    /// there, which for -x means that no suggestion follows. The row with --help and -h shows that
    /// two spellings of one option count as a repeat.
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
    [InlineData("-x", "unknown option -x\n")]
    [InlineData("--secs 2", "unknown option --secs: did you mean --seconds?\n")]
    [InlineData("--fersh", "unknown option --fersh: did you mean --fresh?\n")]
    [InlineData("--debug-opton FigureScale=2", "unknown option --debug-opton: did you mean --debug-option?\n")]
    [InlineData("--seconds 1e39", "--seconds: '1e39' is out of range (at most 3.4e38 seconds)\n")]
    [InlineData("--seconds 3.5e38", "--seconds: '3.5e38' is out of range (at most 3.4e38 seconds)\n")]
    [InlineData("--seed 2147483648", "--seed: '2147483648' is out of range (-2147483648 to 2147483647)")]
    [InlineData("--seed -99999999999999999999", "--seed: '-99999999999999999999' is out of range")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    [InlineData("--seconds 1 --seconds 2", "--seconds is given twice")]
    [InlineData("--fresh --fresh", "--fresh is given twice")]
    [InlineData("--data a --data b", "--data is given twice")]
    [InlineData("--help -h", "-h is given twice")]
    [InlineData("--seconds=", "--seconds needs a value (N)")]
    [InlineData("--seconds=1,5", "--seconds: '1,5'")]
    [InlineData("--seconds=1 --seconds 2", "--seconds is given twice")]
    [InlineData("--data= --fresh", "--data needs a value (DIR)")]
    [InlineData("--fresh=yes", "--fresh takes no value")]
    [InlineData("--help=", "--help takes no value")]
    [InlineData("--nope=1", "unknown option --nope")]
    [InlineData("Stadium_AR -- SceneChooser", "a second launch string: SceneChooser")]
    [InlineData("-- Stadium_AR SceneChooser", "a second launch string: SceneChooser")]
    [InlineData("-- -- Stadium_AR --fresh", "a second launch string: --fresh")]
    public void A_bad_or_missing_value_is_refused_on_standard_error_naming_the_option(string commandLine, string reason)
    {
        var (code, output, error, run) = HostEntry.Watch(commandLine.Split(' '));

        Assert.Equal(2, code);
        // Usage and reason go to standard error only, leaving standard output empty for a refused
        // line.
        Assert.Equal("", output);
        Assert.StartsWith("plax host: " + reason, error);
        Assert.Contains(HostHelp.Usage, error);
        // Refused before a run was begun: nothing was read or made.
        Assert.Null(run);
    }

    /// <summary>
    /// Only the first equals sign separates an option from its value: --debug-option=FigureScale=2
    /// yields FigureScale=2, and --data=/tmp/a=b yields the folder /tmp/a=b. After two dashes even
    /// --fresh is taken as the launch string, while two dashes with nothing behind them leave it
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("--seconds=2.5 --seed=3", "Seconds=2.5 Seed=3")]
    [InlineData("--seconds 2.5 --seed=-3", "Seconds=2.5 Seed=-3")]
    [InlineData("--debug-build --debug-option=FigureScale=2 --debug-option A=1=2", "DebugOptions=FigureScale=2,A=1=2")]
    [InlineData("--data=/tmp/a=b", "DataFolder=/tmp/a=b")]
    [InlineData("--script=/tmp/s.json -- Stadium_AR*en_US", "ScriptFile=/tmp/s.json LaunchString=Stadium_AR*en_US")]
    [InlineData("-- --fresh", "LaunchString=--fresh")]
    [InlineData("--fresh --", "LaunchString=")]
    public void An_options_value_may_be_joined_to_it_with_an_equals_sign_and_two_dashes_end_the_options(string commandLine, string parsed)
    {
        var (options, error) = HostOptions.Parse(commandLine.Split(' '));

        Assert.Null(error);
        foreach (var pair in parsed.Split(' '))
        {
            // The expectation is cut at its first equals sign too, so
            // DebugOptions=FigureScale=2,A=1=2 names DebugOptions and keeps the rest as the value.
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // Names not listed fall through to the launch string, so a new kind of expectation
            // needs its own arm here.
            var read = name switch
            {
                "Seconds" => options!.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "Seed" => options!.Seed.ToString(),
                "DebugOptions" => string.Join(",", options!.DebugOptions),
                "DataFolder" => options!.DataFolder,
                "ScriptFile" => options!.ScriptFile,
                _ => options!.LaunchString,
            };
            Assert.Equal(value, read);
        }
    }

    // What follows `dotnet run --project src/Plax.Host` in the README, pasted after the built host: dotnet run's
    // own "--" in front is passed over, and the options after the launch string are read as options.
    [Theory]
    [InlineData("-- SceneChooser*en_US*velkora --fresh --seconds 0", "== the time ran out after ")]
    [InlineData("-- pack --help", "usage: Plax.Host pack --out DIR\n")]
    public void A_line_copied_from_a_dotnet_run_command_runs_with_the_built_host(string commandLine, string begins)
    {
        // The host's temporary directory is pointed into this folder, so what a --fresh run
        // creates there goes away with the test.
        using var temporary = new Plax.Engine.Storage.PrivateTemporaryFolder();
        var launch = new HostLaunch(Environment: new Dictionary<string, string?> { ["TMPDIR"] = temporary.Path });

        var (code, output, error) = HostProcess.RunAs(launch, commandLine.Split(' '));

        // Code and error text are compared together, and the failure message carries both streams,
        // since the run's output is otherwise lost.
        Assert.True((code, error) == (0, ""), $"exit code {code}\n{output}{error}");
        Assert.Contains(begins, output);
        // Only the first row asks for a fresh folder. Finding its label proves that an option
        // placed after the launch string was read as an option.
        if (commandLine.Contains("--fresh", StringComparison.Ordinal)) Assert.Contains(FreshDataFolders.Label, output);
    }

    [Fact]
    public void Only_the_debug_option_may_be_given_more_than_once()
    {
        var (options, error) = HostOptions.Parse(["--debug-build", "--debug-option", "A=1", "--debug-option", "B=2", "--debug-option", "A=3"]);

        Assert.Null(error);
        // Repeats are kept in the order given, even for the same key: A=1 and A=3 both survive,
        // and parsing does not merge them.
        Assert.Equal(["A=1", "B=2", "A=3"], options!.DebugOptions);
    }

    /// <summary>
    /// The rows include both edges: 0 is accepted, and 3.4e38 is the stated maximum, just under the
    /// largest float. The refusals above cover 3.5e38 and 1e39.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("2.5", 2.5f)]
    [InlineData("1e3", 1000f)]
    [InlineData("3.4e38", 3.4e38f)]
    public void Seconds_take_any_finite_number_of_at_least_zero_in_the_invariant_culture(string text, float seconds)
    {
        var (options, error) = HostOptions.Parse(["--seconds", text]);
        Assert.Null(error);
        Assert.Equal(seconds, options!.Seconds);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_one_screen_of_the_usage_the_experiences_with_a_launch_string_each_the_options_and_the_commands(string flag)
    {
        var (code, output, error) = HostEntry.Run(flag);

        Assert.Equal((0, ""), (code, error));
        var lines = output.TrimEnd('\n').Split('\n');
        // The limits come from HostHelp, so text added to the help has to fit both its line count
        // and its column width.
        Assert.True(lines.Length <= HostHelp.Lines, $"{lines.Length} lines");
        Assert.All(lines, line => Assert.True(line.Length <= HostHelp.Width, $"{line.Length} columns: {line}"));
        Assert.StartsWith(HostHelp.Usage + "\n", output);
        // A text broken over lines, read as one.
        var text = Regex.Replace(output, "\n *", " ");
        // Scene names are sought in the joined text, because a list of them may be wrapped over
        // several lines.
        foreach (var scene in LaunchCheck.Scenes) Assert.Contains(scene, text);
        var readme = File.ReadAllText(Path.Combine(SourceRoot, "README.md"));
        // Every scene's first launch string its default script is written for.
        Assert.Equal(LaunchCheck.Scenes, HostScript.DefaultLaunches(HostPlaces.OfThisProcess().ScriptsFolder).Select(l => l.Scene));
        foreach (var (scene, launches) in HostScript.DefaultLaunches(HostPlaces.OfThisProcess().ScriptsFolder))
        {
            // Only the first launch string of a script is required in the help, where it must fill
            // a line of its own: two spaces, then the quoted string.
            var launch = launches[0];
            Assert.StartsWith(scene + "*", launch);
            Assert.Contains($"  \"{launch}\"", lines);
            // One the README runs, so it is known to play.
            Assert.Contains($"-- \"{launch}\"", readme);
        }
        // The loop follows the option table, so an option added there without a help line fails
        // here. The space after the synopsis stops a longer synopsis from passing for a shorter
        // one.
        foreach (var option in HostOptions.Table)
            Assert.Contains(lines, l => l.StartsWith("  " + option.Synopsis + " ", StringComparison.Ordinal));
        foreach (var command in new[] { "pack --out DIR", "inspect FILE" })
            Assert.Contains(lines, l => l.StartsWith("  " + command + " ", StringComparison.Ordinal));
        Assert.Contains("a value follows its option or is joined to it with '=' (--seconds=2.5); a flag takes none; \"--\" ends the options", text);
        // Which mistakes exit 2 and which 1, and where the rest is told.
        Assert.Contains("1 when an error was logged", text);
        // A run of a given length is checked too.
        Assert.Contains("a session fell short of its script (with --seconds too, unless the run ended before the script did)", text);
        Assert.Contains("2 for a mistake on the command line or in a --script file; 130 / 143", text);
        Assert.Contains("docs/HOST.md tells the rest", text);
    }

    /// <summary>
    /// Ties README examples to scripts in both directions: an example the script does not list
    /// fails, and so does a listed launch string without an example.
    /// </summary>
    [Fact]
    public void Each_default_script_is_written_for_the_launch_strings_the_readme_runs_its_scene_with()
    {
        var readme = File.ReadAllText(Path.Combine(SourceRoot, "README.md"));

        foreach (var scene in LaunchCheck.Scenes)
        {
            // Collects quoted launch strings that follow two dashes and start with the scene's
            // name and a star, so a bare scene name is not counted. Distinct drops repeated
            // examples and keeps the order of first appearance, which the comparison below then
            // requires of the script's list.
            var runs = Regex.Matches(readme, $"-- \"({Regex.Escape(scene)}\\*[^\"]*)\"").Select(m => m.Groups[1].Value).Distinct();
            Assert.Equal(runs, DeviceScript.Load(HostScript.DefaultScriptOf(scene, HostPlaces.OfThisProcess().ScriptsFolder)!).Launches);
        }
    }

    [Fact]
    public void Help_says_where_the_settings_and_the_default_scripts_are()
    {
        var (_, output, _) = HostEntry.Run("--help");

        var text = Regex.Replace(output, "\n *", " ");
        Assert.Contains("settings: plax.settings.json beside the program (built from src/Plax/)", text);
        Assert.Contains("the environment variable PLAX_ and a key in capitals", text);
        Assert.Contains("default device scripts: scripts/<scene>.json beside the program (built from src/Plax.Host/scripts/)", text);
        // The help names two places for the settings, so both files must exist: the copy beside
        // the running program and the one in the source tree.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "plax.settings.json")));
        Assert.True(File.Exists(Path.Combine(SourceRoot, "src", "Plax", "plax.settings.json")));
    }

    [Fact]
    public void The_usage_is_built_from_the_option_and_command_tables()
    {
        // The full list is spelled out, so adding or rewording a command, or changing the padding
        // that aligns the later lines under the first, has to be repeated here.
        Assert.Equal(
            ["usage: Plax.Host \"<launch string>\" [options]", "       Plax.Host pack --out DIR", "       Plax.Host inspect FILE", "       Plax.Host --help"],
            HostHelp.UsageLines);
        // Each tool's own usage carries the prefix on its single line, unlike the combined list,
        // where only the first line has it.
        Assert.Equal("usage: Plax.Host pack --out DIR", ContentTools.PackUsage);
        Assert.Equal("usage: Plax.Host inspect FILE", ContentTools.InspectUsage);
    }

    // The source tree, above the sample content.
    private static string SourceRoot => Path.GetDirectoryName(Path.GetDirectoryName(SampleContent.Find(AppContext.BaseDirectory)))!;
}
