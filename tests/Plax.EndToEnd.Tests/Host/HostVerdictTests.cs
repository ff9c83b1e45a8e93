using System.Text.Json.Nodes;
using Plax.DevServer.Backend;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.Script;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>
/// The verdict on a session: a backend call it expects is reached only when the module took the call as
/// answered with success, whatever backend answered; and a script's expectations are checked only for the
/// launch strings it is written for.
/// </summary>
public sealed class HostVerdictTests : IAsyncLifetime
{
    private const string Minigame = "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan";

    private readonly TemporaryDataFolder _data = new();
    private readonly TemporaryDataFolder _staging = new();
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

    // The README's variants, and others: a launch string no default script is written for.
    [Theory]
    [InlineData("SceneChooser*pt_PT*velkora")]
    [InlineData("IntroScene*en_US*ostrevane")]
    [InlineData("Stadium_AR*en_US*velkora*2")]
    [InlineData("PlayersRealSize_AR*en_US*velkora")]
    [InlineData("PlayerWuks_AR*en_US*ostrevane")]
    [InlineData("EquipmentStore_AR*en_US*velkora")]
    [InlineData("PlayersMinigame_AR*en_US*velkora")]
    public void A_default_scripts_expectations_are_not_checked_for_a_launch_string_it_is_not_written_for(string launch)
    {
        var (code, output, error) = HostEntry.Run(launch, "--data", _data.Path, "--seed", "7");

        var written = HostScript.DefaultLaunches().Single(l => launch.StartsWith(l.Scene + "*", StringComparison.Ordinal)).Launches;
        Assert.DoesNotContain(launch, written);
        var expected = $"not checked (written for {string.Join(", ", written.Select(w => $"\"{w}\""))}; give --script to check your own): ";
        var expectations = SummarySection.Of(output, "device script").Where(l => l.Contains("reached", StringComparison.Ordinal) || l.StartsWith("not checked", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(expectations);
        Assert.All(expectations, l => Assert.StartsWith(expected, l));
        // The exit code says what the log says, and nothing of the script.
        Assert.DoesNotContain("did not reach", error);
        Assert.True(code == (output.Contains("\n== 0 error(s) logged\n", StringComparison.Ordinal) ? 0 : 1), output + error);
    }

    [Fact]
    public void A_given_script_naming_no_launch_string_is_checked_for_any_and_one_naming_some_for_those()
    {
        var script = JsonNode.Parse(File.ReadAllText(HostScript.DefaultScriptOf("PlayersRealSize_AR")!), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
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
