using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests;

/// <summary>The stadium experience as the host runs it with its default device script, for both club teams and with the picker hidden.</summary>
public class StadiumFromHostTests
{
    [Theory]
    [InlineData("Stadium_AR*en_US*velkora", "velkora", "interior_velkora_dressing_room", false)]
    [InlineData("Stadium_AR*en_US*ostrevane", "ostrevane", "interior_ostrevane_museum", false)]
    [InlineData("Stadium_AR*en_US*velkora*-1*hide_teams_button", "velkora", "interior_velkora_dressing_room", true)]
    public void The_default_script_places_the_door_walks_through_it_changes_the_interior_takes_a_photo_and_returns(
        string launch, string team, string secondInterior, bool pickerHidden)
    {
        using var data = new TemporaryDataFolder();

        var (exitCode, output) = BootFromHostTests.RunHost(launch, "--data", data.Path);

        Assert.True(exitCode == 0, output);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // The configuration, the door and the floor come in any order, all before the door is placed.
        var placed = Array.FindIndex(lines, l => l.StartsWith("Portal placed at ", StringComparison.Ordinal));
        foreach (var before in new[] { "Downloading: ", "Portal finished downloading.", "FOUND PLANE!!" })
        {
            var found = Array.FindIndex(lines, l => l.StartsWith(before, StringComparison.Ordinal));
            Assert.True(found >= 0 && found < placed, $"'{before}' missing before the door was placed:\n{output}");
        }
        string[] inOrder =
        [
            "Portal placed at ", "Portal opened",
            "Player outside the sphere", "Player inside the sphere", "Player outside the sphere", "Changing interior to 1",
            "Module returned to the host app",
        ];
        var at = 0;
        foreach (var expected in inOrder)
        {
            var found = Array.FindIndex(lines, at, l => l.StartsWith(expected, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{expected}' missing after line {at}:\n{output}");
            at = found + 1;
        }
        Assert.Contains(lines, l => l.Contains("/stadium_config_" + team, StringComparison.Ordinal));
        Assert.Equal(pickerHidden, lines.Contains("TeamsDropDown.Start() - HideTeamsButton: True"));

        var summary = output[output.IndexOf("== analytics events:", StringComparison.Ordinal)..];
        Assert.Contains($"stadium_team_seen (team={team} (text))", summary);
        Assert.Contains($"stadium_portal_seen (name=\"{secondInterior}\" (text), team={team} (text)", summary);
        foreach (var name in new[] { "stadium_portal_session_time", "stadium_session_time" })
            Assert.Contains("   " + name + " (", summary);
        // One viewing time per interior seen: the last one's is sent as the scene ends.
        var analytics = lines.SkipWhile(l => l != "== analytics events:").Skip(1).TakeWhile(l => !l.StartsWith("== ", StringComparison.Ordinal)).ToArray();
        // The looks at the interior's sections, dozens of them, are one line of their count and ranges; every
        // number as the log writes it (a float's shortest form, not its double's seventeen digits).
        var looks = Assert.Single(analytics, l => l.Contains("stadium_section_look_time", StringComparison.Ordinal));
        Assert.Matches(@"^   stadium_section_look_time x\d+ \(team=" + team + @" \(text\), id=\d+( to \d+)? \(long\), time=[\d.E-]+ to [\d.E-]+ \(double\), section=\d+ to \d+ \(long\), name=", looks);
        Assert.All(analytics, l => Assert.DoesNotMatch(@"\.\d{12}", l));
        Assert.Equal(2, analytics.Count(l => l.StartsWith("   stadium_portal_seen (", StringComparison.Ordinal)));
        Assert.Equal(2, analytics.Count(l => l.StartsWith("   stadium_portal_session_time (", StringComparison.Ordinal)));
        Assert.StartsWith($"   stadium_portal_session_time (name=\"{secondInterior}\" (text)", analytics[^1]);
        Assert.Matches(@"image saved to .*\.jpg", summary);
        Assert.Contains("== the module returned to the host", output);
        Assert.Contains("== 0 error(s) logged", output);
    }

    [Fact]
    public void A_run_whose_time_runs_out_leaves_the_scene_standing_and_sends_no_closing_times()
    {
        using var data = new TemporaryDataFolder();

        var (exitCode, output) = BootFromHostTests.RunHost("Stadium_AR*en_US*velkora", "--data", data.Path, "--seconds", "17");

        Assert.True(exitCode == 0, output);
        Assert.Contains("== the time ran out after ", output);
        Assert.DoesNotContain("deactivated gyro!", output);
        // The interior left for the second one has its time; the second one, still shown, has none.
        Assert.Single(output.Split('\n'), l => l.StartsWith("   stadium_portal_session_time (", StringComparison.Ordinal));
    }
}
