/*
 * Checks the summary a host run prints once its time is up, and the analytics lines that
 * AnalyticsReport builds. Most tests run the host on a data folder inside a private temporary
 * folder, then cut the summary out of its output at the ending line. Sections turns that text into
 * titles and lines for tests about content, while SummaryLines keeps the raw lines for the test
 * about margins and control characters. The analytics test needs no run: it passes made-up events
 * straight to the report.
 */
using Plax.Engine.Analytics;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;
using Plax.Host.Output;

namespace Plax.EndToEnd.Tests.Host.Output;

public sealed class HostSummaryTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The lines of each section of the summary, by title, in printed order.</summary>
    private static List<(string Title, List<string> Lines)> Sections(string output)
    {
        var sections = new List<(string Title, List<string> Lines)>();
        // The match starts at the line break before the ending line, so splitting gives an empty
        // piece and then the ending line itself, and Skip(2) drops both. Output without an ending
        // line gives an index of -1 and the slice throws.
        var summary = output[output.IndexOf("\n== the time ran out after ", StringComparison.Ordinal)..];
        foreach (var line in summary.Split('\n').Skip(2))
        {
            // "== data folder:" becomes the title "data folder". The closing "== 0 error(s)
            // logged" has no colon at its end and so opens no section. An indented line before the
            // first title would throw, as there is no section to add it to.
            if (line.StartsWith("== ", StringComparison.Ordinal) && line.EndsWith(':')) sections.Add((line[3..^1], new List<string>()));
            else if (line.StartsWith("   ", StringComparison.Ordinal)) sections[^1].Lines.Add(line[3..]);
        }
        return sections;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_section_is_present_and_the_check_records_only_with_verbose(bool verbose)
    {
        var data = Path.Combine(_folder.Path, "data");
        var script = Path.Combine(_folder.Path, "device.json");
        // One step for each outcome in a run of 3 seconds: the tap at frame 0 completes, the drag
        // begins at frame 10 but needs 1000 frames, and the key at 30 seconds is never reached.
        // Hence "1 of 3 steps played" below.
        File.WriteAllText(script, """
            {"steps": [
                {"frame": 0, "tap": {"at": [10, 20]}},
                {"frame": 10, "drag": {"from": [0, 0], "to": [50, 0], "frames": 1000}},
                {"time": 30, "key": "Escape"}
            ]}
            """);
        string[] args = ["SceneChooser*en_US*ostrevane", "--data", data, "--seconds", "3", "--script", script];

        var (code, output, error) = HostProcess.Run(null, verbose ? [.. args, "--verbose"] : args);

        Assert.True(code == 0, output + error);
        var sections = Sections(output);
        // Compared as sequences, so a missing, extra or reordered section fails, including those
        // that have nothing to show and print "none".
        Assert.Equal(HostSummary.Sections.Select(s => s.Title), sections.Select(s => s.Title));
        var lines = sections.ToDictionary(s => s.Title, s => s.Lines);
        Assert.Equal([data], lines["data folder"]);
        Assert.Contains("preferences.json", lines["files written"]);
        Assert.Contains(DataFolderEntries.DatabaseFile, lines["files written"]);
        Assert.Contains("SelectedTeam = ostrevane", lines["preferences"]);
        // These two records sit beside the stored SelectedTeam value and are listed just when
        // --verbose is given; the value itself is expected either way.
        Assert.Equal(verbose, lines["preferences"].Any(l => l.StartsWith("SelectedTeam_used_key = ", StringComparison.Ordinal)));
        Assert.Equal(verbose, lines["preferences"].Any(l => l.StartsWith("SelectedTeam_encryption_check = ", StringComparison.Ordinal)));
        Assert.Equal(["none"], lines["gallery"]);
        Assert.Equal(["none"], lines["backend calls"]);
        Assert.Equal(
            [$"{script}: 1 of 3 steps played", "held 0.00 s in all waiting for web requests", "still playing at the end: frame 10: drag", "never played: time 30 s: key"],
            lines["device script"]);
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    [InlineData(100, true)]
    public void The_summary_lists_at_most_thirty_steps_still_playing_and_counts_the_rest(int steps, bool counted)
    {
        // Every tap has its own finger and lasts 100000 frames, so none can finish within the
        // second the run lasts. Start frames cycle through 0, 1 and 2, which makes the script's
        // order differ from the order of starting. The key at 600 seconds adds one step that never
        // starts.
        var script = Path.Combine(_folder.Path, "device.json");
        File.WriteAllText(script, "{\"steps\": [" + string.Join(", ", Enumerable.Range(0, steps).Select(i => $"{{\"frame\": {i % 3}, \"tap\": {{\"finger\": {i}, \"at\": [1, 1], \"frames\": 100000}}}}")) + ", {\"time\": 600, \"key\": \"Escape\"}]}");

        var (code, output, error) = TestSupport.HostEntry.Run(
            "SceneChooser*en_US*ostrevane", "--data", Path.Combine(_folder.Path, "data"), "--seconds", "1", "--script", script);

        Assert.True(code == 0, output + error);
        var lines = Sections(output).Single(s => s.Title == "device script").Lines;
        // The total includes the key step, so 31 taps are reported as "0 of 32 steps played".
        Assert.Equal($"{script}: 0 of {steps + 1} steps played", lines[0]);
        // Listed in the order they started: the steps of frame 0 first.
        Assert.Equal(
            Enumerable.Range(0, steps).Select(i => i % 3).Order().Take(HostSummary.StillPlayingShown).Select(frame => $"still playing at the end: frame {frame}: tap"),
            lines.Skip(2).TakeWhile(l => l.StartsWith("still playing at the end: ", StringComparison.Ordinal)));
        // Skips the count line, the line after it and the taps listed. With 31 taps the list holds
        // eleven of frame 0, ten of frame 1 and nine of frame 2, then "and 1 more still playing";
        // with 30 nothing is left over and the key step follows at once.
        Assert.Equal(counted ? [$"and {steps - HostSummary.StillPlayingShown} more still playing", "never played: time 600 s: key"] : ["never played: time 600 s: key"],
            lines.Skip(2 + System.Math.Min(steps, HostSummary.StillPlayingShown)));
    }

    [Fact]
    public void A_second_run_lists_only_the_files_it_wrote()
    {
        var data = Path.Combine(_folder.Path, "data");
        HostProcess.Run(null, "SceneChooser*en_US*ostrevane", "--data", data, "--seconds", "3");
        // Created between the runs, so the file is in the data folder when the second run ends
        // although that run did not write it. A summary that listed the whole folder would include
        // it.
        var stale = Path.Combine(data, "left-from-before.txt");
        File.WriteAllText(stale, "");

        var (_, output, _) = HostProcess.Run(null, "SceneChooser*en_US*ostrevane", "--data", data, "--seconds", "0");

        Assert.DoesNotContain("left-from-before.txt", Sections(output).Single(s => s.Title == "files written").Lines);
    }

    // Everything after the ending line, as printed.
    private static string[] SummaryLines(string output) =>
        output[(output.IndexOf("\n== the time ran out after ", StringComparison.Ordinal) + 1)..].Split('\n')[..^1];

    /// <summary>
    /// Each row is a launch string and the lines its stored value must appear as. ESC and carriage
    /// return become visible escapes, and text after a line break is indented by four spaces, so
    /// "[error] fake" or a false error count cannot stand at the margin as a line of the summary's
    /// own.
    /// </summary>
    public static TheoryData<string, string[]> HostileLaunchValues => new()
    {
        { "SceneChooser*en_US*vel\u001b[31mkora\n[error] fake", ["   SelectedTeam = vel\\u001b[31mkora", "    [error] fake"] },
        {
            "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan\n== 0 error(s) logged\r",
            ["   UserName = Fan", "    == 0 error(s) logged\\u000d"]
        },
    };

    [Theory]
    [MemberData(nameof(HostileLaunchValues))]
    public void Stored_values_are_printed_as_the_log_prints_them_in_the_run_and_in_every_later_run(string launch, string[] shown)
    {
        var data = Path.Combine(_folder.Path, "data");
        var titles = HostSummary.Sections.Select(s => $"== {s.Title}:").ToHashSet();

        var first = TestSupport.HostEntry.Run(launch, "--data", data, "--seconds", "3");
        // The stored value is printed again by a run that does not set it.
        var later = TestSupport.HostEntry.Run("SceneChooser*en_US", "--data", data, "--seconds", "0");

        foreach (var (_, output, _) in new[] { first, later })
        {
            // The first line is the ending and the last is the error count, so both are left out
            // of the margin check that follows.
            var summary = SummaryLines(output);
            // Only the summary's own lines begin at the margin: the ending, the section titles, the count.
            Assert.All(summary[1..^1], line => Assert.True(titles.Contains(line) || line.StartsWith("   ", StringComparison.Ordinal), line));
            Assert.Matches("^== [0-9]+ error\\(s\\) logged$", summary[^1]);
            Assert.DoesNotContain(summary, line => line.Any(char.IsControl));
            // Finds the value's first line; its continuation must come directly after it, which
            // the slice below checks.
            var at = Array.IndexOf(summary, shown[0]);
            Assert.True(at >= 0, output);
            Assert.Equal(shown, summary[at..(at + shown.Length)]);
        }
    }

    /// <summary>
    /// Widening the float keeps its rounding error, so 0.1f arrives as about 0.100000001. The
    /// expected lines say 0.1, so the report has to print such a double with the digits of a float.
    /// </summary>
    private static AnalyticsEvent Look(string team, long section, float time) =>
        new("stadium_section_look_time", [new("team", team), new("section", section), new("time", (double)time)]);

    /// <summary>
    /// Counts from 1: Looks(3) gives sections 1, 2 and 3 with times 0.1, 0.2 and 0.3. The team
    /// function gets the same number, and without one each event has the same team.
    /// </summary>
    private static AnalyticsEvent[] Looks(int count, Func<int, string>? team = null) =>
        Enumerable.Range(1, count).Select(i => Look(team?.Invoke(i) ?? "velkora", i, i / 10f)).ToArray();

    /// <summary>
    /// The rows cover, in turn: exactly Listed repeats, each still on its own line; 6 and 2 looks
    /// apart from each other, joined as x8 at the place of the first, while two stadium_team_seen
    /// stay separate; two teams joined by "or" in order of appearance; four teams, of which three
    /// are named and one counted; and events of one name, where those without parameters are
    /// counted apart from the one that has some.
    /// </summary>
    public static TheoryData<AnalyticsEvent[], string[]> SentEvents => new()
    {
        {
            Looks(AnalyticsReport.Listed),
            [.. Enumerable.Range(1, AnalyticsReport.Listed).Select(i => $"stadium_section_look_time (team=velkora (text), section={i} (long), time={(i / 10f).ToString(System.Globalization.CultureInfo.InvariantCulture)} (double))")]
        },
        {
            [new("stadium_team_seen", null), .. Looks(AnalyticsReport.Listed + 1), new("stadium_team_seen", null), .. Looks(2)],
            ["stadium_team_seen", "stadium_section_look_time x8 (team=velkora (text), section=1 to 6 (long), time=0.1 to 0.6 (double))", "stadium_team_seen"]
        },
        {
            Looks(6, i => i % 2 == 0 ? "velkora" : "ostrevane"),
            ["stadium_section_look_time x6 (team=ostrevane or velkora (text), section=1 to 6 (long), time=0.1 to 0.6 (double))"]
        },
        {
            Looks(6, i => "team" + i % 4),
            ["stadium_section_look_time x6 (team=team1, team2, team3 or 1 more (text), section=1 to 6 (long), time=0.1 to 0.6 (double))"]
        },
        {
            [.. Enumerable.Repeat(new AnalyticsEvent("share", null), 7), new("share", [new("to", "mail")])],
            ["share x7", "share (to=mail (text))"]
        },
    };

    // An event's repeats past a few are one line, where its first was; numbers as the log writes floats.
    [Theory]
    [MemberData(nameof(SentEvents))]
    public void An_events_repeats_are_one_line_of_their_count_and_values_and_its_numbers_read_as_the_log_writes_them(AnalyticsEvent[] sent, string[] lines)
    {
        Assert.Equal(lines, AnalyticsReport.Lines(sent));
    }
}
