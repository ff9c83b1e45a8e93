/*
 * Runs the host against a game backend passed with --backend and checks that the summary reports
 * for each call what its HTTP request received. Before each test InitializeAsync starts a
 * recording server, which serves only as the target of a redirect, and then the backend on a
 * staging database. A test sets its faults on the backend first and launches the host second,
 * because the calls are made during that run. It then compares the host's output with the requests
 * the backend noted.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Plax.DevServer.Backend;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>Another game backend given with --backend: the summary's calls with what the module's requests got.</summary>
public sealed class HostOtherBackendTests : IAsyncLifetime
{
    private const string Launch = "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan";

    // The minigame's first calls, sent together as the scene starts.
    private static readonly string[] FirstCalls = ["players/get_best_score", "gamevars/list"];

    /// <summary>
    /// The host's data folder is kept apart from the staging folder, which holds the backend's
    /// database.
    /// </summary>
    private readonly PrivateTemporaryFolder _data = new();
    private readonly PrivateTemporaryFolder _staging = new();
    private GameBackendServer _server = null!;
    private RecordingServer _other = null!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each InlineData row gets its own folders
    /// and newly started servers, and no fault carries over from another row.
    /// </summary>
    public async Task InitializeAsync()
    {
        _other = await RecordingServer.StartAsync();
        _server = await DevelopmentBackend.StartAsync(Settings.Load(PlaxSettings.Naming.DefaultFile, PlaxSettings.Naming), Path.Combine(_staging.Path, "staging.db"));
    }

    /// <summary>
    /// The servers stop before the folders go, since the backend's database file lies in the
    /// staging folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _other.DisposeAsync();
        _staging.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Null means the backend answers normally. The method needs the instance because the redirect
    /// points at _other, so it can be called only after InitializeAsync. An unknown name throws
    /// rather than passing for a run without a fault.
    /// </summary>
    private BackendFault? FaultOf(string name) => name switch
    {
        "none" => null,
        "refusal" => new BackendFault.ExceptionEnvelope(7, "Player not found", "no such row"),
        "not json" => BackendFault.NotJson,
        "500" => new BackendFault.Status(500),
        "hold" => new BackendFault.Hold(),
        "redirect" => new BackendFault.Redirect(307, _other.BaseUrl + "v1?publickey=pk"),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Builds the name in the form SetFault and FirstCalls use: a body with section "players" and
    /// action "get_best_score" gives "players/get_best_score".
    /// </summary>
    private static string CallOf(string body)
    {
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("section").GetString() + "/" + json.RootElement.GetProperty("action").GetString();
    }

    [Theory]
    [InlineData("none", "HTTP 200, success true")]
    [InlineData("refusal", "HTTP 200, success false")]
    [InlineData("not json", "HTTP 200")]
    [InlineData("500", "HTTP 500")]
    [InlineData("hold", "no reply")]
    [InlineData("redirect", "HTTP 307")]
    public void Each_call_to_another_backend_ends_with_what_its_request_got_as_the_development_backend_would_say(string fault, string outcome)
    {
        // Both calls get the same fault, so one expected outcome holds for both.
        foreach (var call in FirstCalls)
            if (FaultOf(fault) is { } played) _server.SetFault(call, played);

        // Two seconds are past the first calls' answers, and short for held ones.
        var (_, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--seed", "7", "--seconds", "2", "--backend", _server.BaseUrl);

        var calls = HostBackendTests.BackendCalls(output);
        // The count is checked first because Assert.All passes on an empty list.
        Assert.True(calls.Count == FirstCalls.Length, output + error);
        // The address is escaped since its dots would match any character. The closing $ keeps a
        // plain "HTTP 200" from matching "HTTP 200, success true".
        Assert.All(calls, c => Assert.Matches($"^POST {Regex.Escape(_server.BaseUrl)}v1\\?publickey=[^ ]+ -> {outcome}$", c));
        // The same words the development backend notes for the answers it gave.
        Assert.Equal(FirstCalls.Order(), _server.Requests.Select(r => CallOf(r.Body)).Order());
        Assert.All(_server.Requests, r => Assert.Equal(outcome, r.Outcome));
        // A redirect is not followed: nothing of the signed requests reaches the other host.
        Assert.Empty(_other.Received);
        // Whole lines are compared, so the message must stop at the path: the query of the
        // redirect's target may not show up in it.
        if (fault == "redirect")
            Assert.Contains($"Get best score error: 1 -- HTTP 307 redirect to {new Uri(_other.BaseUrl).Authority}/v1 not followed", output.Split('\n'));
    }

    [Fact]
    public void The_default_scripts_expected_backend_call_is_reached_as_the_module_took_another_backends_answer()
    {
        var (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--seed", "7", "--backend", _server.BaseUrl);

        Assert.True(code == 0, output + error);
        // The call is checked from both ends: the device script's summary says it was reached, and
        // the backend holds the request itself.
        Assert.Contains("reached: backend call update_score", SummarySection.Of(output, "device script"));
        Assert.Contains(_server.Requests, r => CallOf(r.Body) == "players/update_score");
    }

    [Fact]
    public void A_successful_envelope_cut_inside_an_escape_ends_the_best_score_and_leaderboard_calls_as_errors()
    {
        const string reply = "{\"success\":true,\"errorcode\":0,\"players\":[{\"name\":\"\\u}]}";
        _server.SetFault("players/get_best_score", new BackendFault.Reply(reply));
        _server.SetFault("players/get_leaderboard", new BackendFault.Reply(reply));

        // Both calls have to be made and answered within these 40 seconds, or their error lines
        // are missing.
        var (_, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--seed", "7", "--seconds", "40", "--backend", _server.BaseUrl);

        var lines = output.Split('\n');
        Assert.True(lines.Contains("Get best score error: 1 -- " + reply), output + error);
        Assert.Contains("Get leaderboard error: 1 -- " + reply, lines);
    }
}
