/*
 * Runs the host with debug options given on the command line or in a device script, and checks the
 * exit code, the printed output and the error text. Each test passes its own temporary folder as
 * --data, so preferences stored by one test cannot reach another. HostEntry.Run or HostProcess.Run
 * returns the three results, and SummarySection.Of picks the lines of one named section out of the
 * output. Timed scripts drive the tests that need a scene in a certain state before an option is
 * applied.
 */
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests.Host.CommandLine;

public sealed class HostDebugOptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case, rows of a theory
    /// included, starts with a fresh folder and Dispose removes it afterwards.
    /// </summary>
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_debug_option_given_on_the_command_line_wins_over_the_launch_string_and_a_button_runs_once()
    {
        // The launch string asks for team velkora and the option for ostrevane, so the value left
        // at the end tells which was applied last. ClearCache has no "=" because it is a button
        // and takes no value.
        var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--debug-build", "--debug-option", "SelectedTeam=ostrevane",
            "--debug-option", "UserName=Dev", "--debug-option", "ClearCache", "--data", _folder.Path, "--seconds", "3");

        // The output and error text serve as the assertion's message, so a failing run shows what
        // the host said.
        Assert.True(code == 0, output + error);
        var options = SummarySection.Of(output, "debug options");
        Assert.Contains("SelectedTeam = ostrevane", options);
        Assert.Contains("Minigame: UserName = Dev", options);
        Assert.Contains("SelectedTeam = ostrevane", SummarySection.Of(output, "preferences"));
        // Applied once the boot loader has applied the launch string, in the order given.
        var lines = output.Split('\n');
        var applied = Array.IndexOf(lines, "Debug option SelectedTeam = ostrevane");
        // IndexOf gives -1 for a missing line, and -1 would count as earlier than any found line;
        // hence the check that team is at least 0. The same expression fails when the option's own
        // line is missing, since no team index is below -1.
        Assert.True(Array.IndexOf(lines, "selectedTeam: velkora") is var team && team >= 0 && team < applied, output);
        Assert.Single(lines, l => l == "Debug option ClearCache pressed");
        // Neither index can be -1 here: the check on the launch string's line has proved the
        // first, and Assert.Single the second.
        Assert.True(applied < Array.IndexOf(lines, "Debug option ClearCache pressed"));
    }

    [Fact]
    public void A_device_script_step_sets_an_option_at_its_time_and_a_refused_option_is_an_error()
    {
        var script = Path.Combine(_folder.Path, "device.json");
        // The three steps cover three outcomes: an option that takes effect, a known option whose
        // object the scene lacks, and a name that is unknown. Their times lie within the run's 3
        // seconds, so each step is reached.
        File.WriteAllText(script, """
            {"steps": [
                {"time": 1, "debugOption": "EnvironmentLightingIntensityMult=0.3"},
                {"time": 1.5, "debugOption": "FigureScale=2"},
                {"time": 2, "debugOption": "NoSuchOption=1"}
            ]}
            """);

        var (code, output, error) = HostEntry.Run("SceneChooser", "--debug-build", "--script", script, "--data", _folder.Path, "--seconds", "3");

        // The unknown option makes the run fail. An option that merely finds no object does not do
        // so by itself, as the command-line test of FigureScale shows with its exit code of 0.
        Assert.Equal(1, code);
        Assert.Contains("InfoWuks: EnvironmentLightingIntensityMult = 0.3", SummarySection.Of(output, "debug options"));
        // The chooser holds no figure: the step is played, and not applied.
        Assert.Contains("Debug option FigureScale: PlayerGroup not in this scene", output);
        Assert.Contains("No debug option NoSuchOption", output);
        // Comparing the whole filtered list also proves that the unknown option is not counted
        // among the steps not applied; it is told only by its own message in the output.
        Assert.Equal(["not applied: time 1.5 s: debugOption FigureScale=2 (PlayerGroup not in this scene)"],
            SummarySection.Of(output, "device script").Where(l => l.StartsWith("not applied", StringComparison.Ordinal)));
        // Refusals met while a script plays go to the output, so standard error stays empty even
        // though the exit code is 1.
        Assert.Equal("", error);
    }

    [Fact]
    public void An_option_on_a_scene_object_given_on_the_command_line_is_told_on_standard_error_as_not_applied()
    {
        // FigureScale needs a figure, which does not exist yet when command-line options are
        // applied; EnvironmentLightingIntensityMult does not. Giving both shows that one failing
        // does not hold back the other.
        var (code, output, error) = HostProcess.Run(null, "PlayerWuks_AR*en_US*velkora", "--debug-build",
            "--debug-option", "FigureScale=2", "--debug-option", "EnvironmentLightingIntensityMult=0.5", "--data", _folder.Path);

        // A warning: the run goes on and reaches what its script expects.
        Assert.True(code == 0, output + error);
        // The comparison is exact down to the closing line break, so this warning must be the only
        // text on standard error.
        Assert.Equal("plax host: warning: --debug-option FigureScale=2 was not applied: PlayerGroup not in this scene (the command line's debug options are applied "
            + "before the experience's objects exist); give it in a device script (--script) as a step {\"time\": SECONDS, \"debugOption\": \"FigureScale=2\"} timed once they do\n", error);
        var options = SummarySection.Of(output, "debug options");
        // The scale is still 1, not the requested 2: the option was dropped, not kept for later.
        Assert.Contains("Test: FigureScale = 1", options);
        Assert.Contains("InfoWuks: EnvironmentLightingIntensityMult = 0.5", options);
        Assert.Equal(["not applied: --debug-option FigureScale=2 (PlayerGroup not in this scene)"], options.Where(l => l.StartsWith("not applied", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_figure_options_move_and_scale_the_shown_figure_and_flip_its_body_even_to_the_value_it_shows()
    {
        // The figure scene's default start: the tutorial skipped, the scan pressed, the keeper's figure found
        // and shown; then the options, once its model is under the target.
        var script = Path.Combine(_folder.Path, "device.json");
        // The order in time matters: the taps lead to scanning, the image at 4.5 s brings the
        // figure, and the options wait until 7.0 s so that their objects exist. An option timed
        // earlier could end as "not in this scene".
        File.WriteAllText(script, """
            {"steps": [
                {"time": 1.0, "tap": {"at": [540, 134]}},
                {"time": 4.0, "tap": {"at": [540, 480]}},
                {"time": 4.5, "image": {"name": "velkora_keeper", "position": [0, 0, 0.6], "size": [0.06, 0.09]}},
                {"time": 7.0, "debugOption": "FigurePositionZ=0.02"},
                {"time": 7.0, "debugOption": "FigureScale=1.5"},
                {"time": 7.0, "debugOption": "SetBodyVisibility=true"}
            ]}
            """);
        // The run lasts 8 seconds, one more than the options' time, so they are applied before the
        // summary reads the values back.
        var (code, output, error) = HostEntry.Run("PlayerWuks_AR*en_US*velkora", "--debug-build", "--script", script, "--data", _folder.Path, "--seconds", "8");

        Assert.True(code == 0, output + error);
        // SetBodyVisibility=true was given and false is expected: setting this option flips the
        // body whatever value is named, and the body was shown before. The position and scale
        // options simply keep the value given.
        Assert.DoesNotContain("not in this scene", output);
        // Read back from the figure's own objects at the end of the run: the body, shown, was set "shown" and is hidden.
        Assert.Equal(["Test: FigurePositionZ = 0.02", "Test: FigureScale = 1.5", "DisableBody: SetBodyVisibility = false"],
            SummarySection.Of(output, "debug options").Where(l => l.StartsWith("Test: ", StringComparison.Ordinal) || l.StartsWith("DisableBody: ", StringComparison.Ordinal)));
        // The analytics event proves that the figure was really recognised, so the option values
        // above come from a live figure.
        Assert.Contains("wuk_player_seen (name=figure_velkora_keeper (text), team=velkora (text), id=101 (long))", SummarySection.Of(output, "analytics events"));
    }

    [Fact]
    public void A_run_that_returns_to_the_host_shows_the_figure_options_as_they_were_before_the_scene_ended()
    {
        // The last tap, at 8.0 s, leaves the scene and ends the run, which is why no --seconds is
        // given. The scale is set one second earlier, while the figure still exists.
        var script = Path.Combine(_folder.Path, "device.json");
        File.WriteAllText(script, """
            {"steps": [
                {"time": 1.0, "tap": {"at": [540, 134]}},
                {"time": 4.0, "tap": {"at": [540, 480]}},
                {"time": 4.5, "image": {"name": "velkora_keeper", "position": [0, 0, 0.6], "size": [0.06, 0.09]}},
                {"time": 7.0, "debugOption": "FigureScale=2"},
                {"time": 8.0, "tap": {"at": [90, 1830]}}
            ]}
            """);
        var (code, output, error) = HostEntry.Run("PlayerWuks_AR*en_US*velkora", "--debug-build", "--script", script, "--data", _folder.Path);

        Assert.True(code == 0, output + error);
        Assert.Contains("== the module returned to the host after ", output);
        // The value must be 2, as set, and not the 1 that FigureScale shows when no figure took
        // the option; so the values are read before the scene's objects go.
        Assert.Contains("Test: FigureScale = 2", SummarySection.Of(output, "debug options"));
    }

    [Fact]
    public void The_options_are_listed_with_their_values_and_the_run_exits()
    {
        // Listing and setting are combined: the option is tried, its refusal is printed among the
        // lines, and the exit code stays 0 because a missing scene object is no usage error.
        var (code, output, error) = HostEntry.Run("SceneChooser", "--debug-build", "--debug-options", "--debug-option", "FigureScale=2", "--data", _folder.Path);

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n');
        Assert.Contains("Default: ClearCache (button)", lines);
        Assert.Contains("Default: SelectedTeam = velkora (String)", lines);
        Assert.Contains("InfoWuks: EnvironmentReflectionsIntensityMult = 1 (Single, step 0.1)", lines);
        Assert.Contains("DisableBody: SetBodyVisibility = false (Boolean)", lines);
        Assert.Contains("Debug option FigureScale: PlayerGroup not in this scene", lines);
        // Summary headings start with "== ", so their absence shows that the host listed the
        // options without making a run.
        Assert.DoesNotContain(lines, l => l.StartsWith("== ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the arguments as one text and the start of the expected reason. The reason
    /// may stop early, as with "known: ", so that the rest of the list of options can change
    /// without breaking the row.
    /// </summary>
    [Theory]
    [InlineData("--debug-option SelectedTeam=ostrevane", "--debug-option needs --debug-build")]
    [InlineData("--debug-options", "--debug-options needs --debug-build")]
    [InlineData("--debug-build --debug-option =7", "--debug-option: '=7' names no option")]
    [InlineData("--debug-build --debug-option", "--debug-option needs a value")]
    // What the debug console would refuse without a scene is refused before the run.
    [InlineData("--debug-build --debug-option Bogus=1", "--debug-option Bogus=1: No debug option Bogus; known: ClearCache, ToggleLanguageIcon, SelectedTeam, ")]
    [InlineData("--debug-build --debug-option UserName=Dev --debug-option FigureScale=abc", "--debug-option FigureScale=abc: Debug option FigureScale: 'abc' is not a number")]
    [InlineData("--debug-build --debug-option ClearCache=now", "--debug-option ClearCache=now: Debug option ClearCache is a button: it takes no value")]
    [InlineData("--debug-build --debug-option UserName", "--debug-option UserName: Debug option UserName needs a value: UserName=VALUE")]
    [InlineData("--debug-build --debug-options --debug-option Bogus", "--debug-option Bogus: No debug option Bogus; known: ")]
    public void Debug_options_outside_a_debug_build_without_a_name_or_that_the_console_refuses_are_refused(string commandLine, string reason)
    {
        // The row is split at each space, so an argument in a row cannot itself contain one.
        // "--debug-build --debug-option =7" becomes three arguments, the last with an empty option
        // name.
        var (code, output, error) = HostEntry.Run(["SceneChooser", "--data", _folder.Path, .. commandLine.Split(' ')]);

        // Exit code 2 with empty output means the command line was refused before anything ran.
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("plax host: " + reason, error);
    }

    [Fact]
    public void The_options_are_in_the_help_and_their_script_kind_and_summary_section_in_the_reference()
    {
        var (_, output, _) = HostEntry.Run("--help");

        // The closing space ends the name, so "--debug-options " cannot be satisfied by a longer
        // option name.
        Assert.Contains("  --debug-option NAME=VALUE ", output);
        Assert.Contains("  --debug-options ", output);
        // The help leaves the device script's kinds and the summary's sections to docs/HOST.md.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(Plax.Host.Hosting.SampleContent.Find(AppContext.BaseDirectory)))!;
        // The docs folder is looked for two levels above the path that SampleContent.Find returns,
        // so moving either one breaks this lookup.
        var reference = File.ReadAllText(Path.Combine(root, "docs", "HOST.md"));
        Assert.Contains("- `debugOption`: ", reference);
        // The reference wraps its lines, so a line break and the spaces after it are turned into
        // one space first. The phrase is then found wherever the text happens to wrap.
        Assert.Contains("debug options (each option with its", System.Text.RegularExpressions.Regex.Replace(reference, "\n *", " "));
    }

    [Fact]
    public void The_listing_of_the_debug_options_prints_a_stored_value_as_the_log_prints_it()
    {
        // This run stores a team name holding an escape character and a line break in the data
        // folder. The next run gets no launch string and so lists the stored value.
        HostEntry.Run("SceneChooser*en_US*vel\u001b[31mkora\n[error] fake", "--data", _folder.Path, "--seconds", "3");

        var (code, output, error) = HostEntry.Run("--debug-build", "--debug-options", "--data", _folder.Path);

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n');
        var at = Array.FindIndex(lines, l => l.Contains("SelectedTeam = vel\\u001b[31mkora", StringComparison.Ordinal));
        Assert.True(at >= 0, output);
        // The line break in the value is printed as a real one, but what follows is indented by
        // four spaces. The text "[error] fake" therefore cannot pass for a log line of its own,
        // which the last assertion checks over the whole listing.
        Assert.StartsWith("    [error] fake (", lines[at + 1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains('\u001b'));
    }
}
