using System.Text.Json.Nodes;
using Plax.DevServer.Backend;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.Script;

namespace Plax.EndToEnd.Tests.Host.Script;

/// <summary>
/// The verdict on a session: a backend call it expects is reached only when the module took the call as
/// answered with success, whatever backend answered; and a script's expectations are checked only for the
/// launch strings it is written for (each whole, or alike in the fields it names), once the run played the
/// script to its end or the module returned to the host.
/// </summary>
public sealed class HostVerdictTests : IAsyncLifetime
{
    private const string Minigame = "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan";

    private readonly PrivateTemporaryFolder _data = new();
    private readonly PrivateTemporaryFolder _staging = new();
    private GameBackendServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await DevelopmentBackend.StartAsync(Settings.Load(PlaxSettings.Naming.DefaultFile, PlaxSettings.Naming), Path.Combine(_staging.Path, "staging.db"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _staging.Dispose();
        _data.Dispose();
    }

    // "late" holds the score's answer: the module gives up after its ten seconds of game time, which the
    // host paces while the call is in flight, and the script waits for it meanwhile.
    [Theory]
    [InlineData("closed", "sent 1 time, no answer: Connection refused (127.0.0.1:")]
    [InlineData("failure", "sent 1 time, answered without success: 1 -- {\"success\":false}")]
    [InlineData("500", "sent 1 time, answered HTTP/1.1 500 Internal Server Error")]
    [InlineData("late", "sent 1 time, no answer within 10 s")]
    public void A_score_the_module_did_not_take_as_submitted_is_not_reached_saying_how_and_the_run_exits_1(string backend, string how)
    {
        var address = backend == "closed" ? ClosedPort.Address() : _server.BaseUrl;
        BackendFault? fault = backend switch
        {
            "failure" => new BackendFault.Reply("{\"success\":false}"),
            "500" => new BackendFault.Status(500),
            "late" => new BackendFault.Hold(),
            _ => null,
        };
        if (fault is not null) _server.SetFault("players/update_score", fault);

        var (code, output, error) = HostEntry.Run(Minigame, "--data", _data.Path, "--seed", "7", "--backend", address);

        Assert.True(code == HostExitCode.Failure, output + error);
        var script = SummarySection.Of(output, "device script");
        var line = Assert.Single(script, l => l.EndsWith(": backend call update_score", StringComparison.Ordinal));
        Assert.StartsWith($"not reached ({how}", line);
        Assert.Contains("reached: the module returned to the host", script);
        // The same words on standard error.
        Assert.Equal([$"plax host: the session did not reach what its device script expects: backend call update_score ({line["not reached (".Length..^"): backend call update_score".Length]})"],
            error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        if (backend == "late") _server.Release("players/update_score");
    }

    // A run whose script played every step, or whose module returned to the host, is checked whatever gave
    // its length; one that ended before its script's last step leaves what it did not reach not checked. The
    // language, the user's e-mail and name are no fields of the minigame's script: a name ending in a space
    // is checked as the README's.
    [Theory]
    [InlineData(Minigame, "60", HostExitCode.Failure, null)]
    [InlineData(Minigame, "5", HostExitCode.Success, "the run ended at 5 s, before the script's last step at 18.67 s")]
    [InlineData("PlayersMinigame_AR*en_us*velkora*7*100001*fan@example.com*Fan ", null, HostExitCode.Failure, null)]
    public void A_minigame_against_a_closed_port_fails_unless_its_run_ended_before_its_script(string launch, string? seconds, int exitCode, string? notChecked)
    {
        var address = ClosedPort.Address();
        string[] length = seconds is null ? [] : ["--seconds", seconds];

        var (code, output, error) = HostEntry.Run([launch, "--data", _data.Path, "--seed", "7", "--backend", address, .. length]);

        Assert.True(code == exitCode, output + error);
        var script = SummarySection.Of(output, "device script");
        if (notChecked is null)
        {
            // The client's words hold the socket's: "Connection refused" is said once.
            var refused = $"sent 1 time, no answer: Connection refused ({new Uri(address).Authority})";
            Assert.Contains($"not reached ({refused}): backend call update_score", script);
            Assert.Contains("reached: the module returned to the host", script);
            Assert.Equal($"plax host: the session did not reach what its device script expects: backend call update_score ({refused})\n", error);
        }
        else
        {
            Assert.Equal([$"what the session did not reach is not checked: {notChecked}", "not checked: backend call update_score",
                "not checked: event minigame_session_end_state with endstate=LEADERBOARD", "not checked: the module returned to the host"],
                script.Where(l => l.Contains("checked", StringComparison.Ordinal) || l.Contains("reached", StringComparison.Ordinal)));
            Assert.Equal("", error);
        }
    }

    // Launch strings alike in the fields their default script names: the stadium's team and arguments, real
    // size's team and player, neither the language; the chooser and the intro name none but their scene.
    [Theory]
    [InlineData("Stadium_AR*pt_PT*velkora")]
    [InlineData("PlayersRealSize_AR*pt_PT*ostrevane*23")]
    [InlineData("SceneChooser*pt_PT*ostrevane")]
    [InlineData("IntroScene*en_US*ostrevane")]
    public void A_launch_string_alike_in_the_fields_its_default_script_names_is_checked(string launch)
    {
        var (code, output, error) = HostEntry.Run(launch, "--data", _data.Path, "--seed", "7");

        Assert.True(code == HostExitCode.Success, output + error);
        Assert.Equal("", error);
        var expected = DeviceScript.Load(HostScript.DefaultScriptOf(launch, HostPlaces.OfThisProcess().ScriptsFolder)!).Expectations;
        Assert.Equal(expected.Select(e => $"reached: {e}"), SummarySection.Of(output, "device script").Where(l => l.Contains("reached", StringComparison.Ordinal) || l.Contains("checked", StringComparison.Ordinal)));
    }

    // The README's variants, and others: a launch string no default script's fields cover. Standard error
    // says so once; what the session reached is listed as reached, the rest as not checked after one reason.
    [Theory]
    [InlineData("Stadium_AR*en_US*velkora*2", "the scene, team and arguments of \"Stadium_AR*en_US*velkora\", \"Stadium_AR*en_US*ostrevane\" or \"Stadium_AR*en_US*velkora*-1*hide_teams_button\"")]
    [InlineData("PlayersRealSize_AR*en_US*velkora", "the scene, team and arguments[0] of \"PlayersRealSize_AR*en_US*velkora*7\" or \"PlayersRealSize_AR*en_US*ostrevane*23\"")]
    [InlineData("PlayerWuks_AR*en_US*ostrevane", "the scene and team of \"PlayerWuks_AR*en_US*velkora\"")]
    [InlineData("EquipmentStore_AR*en_US*velkora", "the scene and team of \"EquipmentStore_AR*en_US*ostrevane\"")]
    [InlineData("PlayersMinigame_AR*en_US*velkora", "the scene, team, arguments[0] and arguments[1] of \"PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan\"")]
    public void A_default_scripts_expectations_are_not_checked_for_a_launch_string_its_fields_do_not_cover(string launch, string writtenFor)
    {
        var (code, output, error) = HostEntry.Run(launch, "--data", _data.Path, "--seed", "7");

        Assert.Equal($"plax host: the default script's expectations are written for {writtenFor}: not checked\n", error);
        var script = SummarySection.Of(output, "device script");
        var expected = DeviceScript.Load(HostScript.DefaultScriptOf(launch, HostPlaces.OfThisProcess().ScriptsFolder)!).Expectations;
        var lines = script.Where(l => l.StartsWith("reached: ", StringComparison.Ordinal) || l.StartsWith("not checked: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.Select(e => e.ToString()), lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
        // The module's return is reached in each of these runs, and said so.
        Assert.Contains("reached: the module returned to the host", lines);
        if (lines.Any(l => l.StartsWith("not checked: ", StringComparison.Ordinal)))
        {
            var reason = Assert.Single(script, l => l.StartsWith(NotCheckedPrefix, StringComparison.Ordinal))[NotCheckedPrefix.Length..];
            Assert.Equal("the launch string is none its script is written for", reason);
            Assert.True(reason.Length <= HostRun.NotCheckedLength, reason);
        }
        // The exit code says what the log says, and nothing of the script.
        Assert.True(code == (output.Contains("\n== 0 error(s) logged\n", StringComparison.Ordinal) ? 0 : 1), output + error);
    }

    // A script of one's own, of no steps: its expectations are checked for the launch strings its "launches"
    // covers, and a launch it does not cover is told once on standard error.
    [Theory]
    [InlineData("""["SceneChooser*en_US*velkora"]""", "SceneChooser*pt_PT*velkora", "the script's expectations are written for \"SceneChooser*en_US*velkora\": not checked")]
    [InlineData("""{"fields": ["team"], "written": ["SceneChooser*en_US*velkora"]}""", "SceneChooser*pt_PT*ostrevane", "the script's expectations are written for the scene and team of \"SceneChooser*en_US*velkora\": not checked")]
    [InlineData("""{"fields": ["team"], "written": ["SceneChooser*en_US*velkora"]}""", "SceneChooser*pt_PT*velkora", null)]
    public void A_given_script_is_checked_for_the_launch_strings_its_launches_cover_and_another_is_told_once(string launches, string launch, string? notWrittenFor)
    {
        var file = Path.Combine(_staging.Path, "own.json");
        File.WriteAllText(file, $$"""{"launches": {{launches}}, "expect": [{"log": "OnSceneLoaded: Load_Scene mode: Single"}, {"event": "never_sent"}], "steps": []}""");

        var (code, output, error) = HostEntry.Run(launch, "--data", _data.Path, "--seconds", "1", "--script", file);

        // After the steps played and the time held: the reason, if any, then the expectations.
        var script = SummarySection.Of(output, "device script")[2..];
        const string Reached = "reached: log line \"OnSceneLoaded: Load_Scene mode: Single\"";
        if (notWrittenFor is null)
        {
            Assert.True(code == HostExitCode.Failure, output + error);
            Assert.Equal([Reached, "not reached: event never_sent"], script);
            Assert.Equal("plax host: the session did not reach what its device script expects: event never_sent\n", error);
        }
        else
        {
            Assert.True(code == HostExitCode.Success, output + error);
            Assert.Equal([NotCheckedPrefix + "the launch string is none its script is written for", Reached, "not checked: event never_sent"], script);
            Assert.Equal($"plax host: {notWrittenFor}\n", error);
        }
    }

    // A run that ended before its script's last step, or while a step still played, says when, in a reason
    // of at most its bound however far the script reaches.
    [Theory]
    [InlineData("""{"time": 1e300, "key": "Escape"}""", "0", "the run ended at 0 s, before the script's last step at 1E+300 s")]
    [InlineData("""{"frame": 2147483647, "key": "Escape"}""", "1", "the run ended at 1 s, before the script's last step at 7.16E+7 s")]
    [InlineData("""{"time": 0.5, "walk": {"position": [0, 0, 1], "frames": 1000}}""", "1", "the run ended at 1 s, while the script's step at 0.5 s still played")]
    public void A_run_ended_before_its_script_did_says_when_in_a_short_reason(string step, string seconds, string reason)
    {
        var file = Path.Combine(_staging.Path, "long.json");
        File.WriteAllText(file, $$"""{"expect": [{"event": "never_sent"}], "steps": [{{step}}]}""");

        var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--data", _data.Path, "--seconds", seconds, "--script", file);

        Assert.True(code == HostExitCode.Success, output + error);
        Assert.Equal("", error);
        Assert.Contains(NotCheckedPrefix + reason, SummarySection.Of(output, "device script"));
        Assert.True(reason.Length <= HostRun.NotCheckedLength, reason);
    }

    private const string NotCheckedPrefix = "what the session did not reach is not checked: ";

    [Fact]
    public void A_given_script_naming_no_launch_string_is_checked_for_any_and_one_naming_some_for_those()
    {
        var script = JsonNode.Parse(File.ReadAllText(HostScript.DefaultScriptOf("PlayersRealSize_AR", HostPlaces.OfThisProcess().ScriptsFolder)!), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        script.AsObject().Remove("launches");
        var any = Path.Combine(_staging.Path, "any.json");
        File.WriteAllText(any, script.ToJsonString());
        script["launches"] = new JsonArray("PlayersRealSize_AR*en_US*velkora");
        var mine = Path.Combine(_staging.Path, "mine.json");
        File.WriteAllText(mine, script.ToJsonString());

        // Without a player id nobody is placed at the start: one player seen, not two.
        foreach (var file in new[] { any, mine })
        {
            var (code, output, error) = HostEntry.Run("PlayersRealSize_AR*en_US*velkora", "--data", _data.Path, "--seed", "7", "--script", file);

            Assert.True(code == HostExitCode.Failure, output + error);
            Assert.Contains("not reached: event realsize_player_seen 2 times", SummarySection.Of(output, "device script"));
            Assert.Equal("plax host: the session did not reach what its device script expects: event realsize_player_seen 2 times\n", error);
        }
    }
}
