/*
 * Lets the backend answer a call with a redirect and checks that the module reports an error
 * instead of following it. A second loopback server, started after the backend, plays the
 * redirect's target and records whatever reaches it. Errors arrive through static events of
 * Plax_ServerManager, and the log must name the status, host and path.
 */
using Plax.DevServer.Backend;
using Plax.Services.Backend;
using Plax.Shell;

namespace Plax.Tests.Services.Backend;

/// <summary>A backend that redirects its calls elsewhere: no signed request, and no e-mail address, reaches the other host.</summary>
public sealed class BackendRedirectTests : BackendSceneTest, IAsyncLifetime
{
    private RecordingServer _other = null!;

    /// <summary>
    /// The base class's methods are not virtual, so the interface is implemented again here. The
    /// base version has to be called by hand, or Backend would stay null.
    /// </summary>
    async Task IAsyncLifetime.InitializeAsync()
    {
        await InitializeAsync();
        _other = await RecordingServer.StartAsync();
    }

    async Task IAsyncLifetime.DisposeAsync()
    {
        await _other.DisposeAsync();
        await DisposeAsync();
    }

    /// <summary>
    /// By the HTTP standard, 307 and 308 ask for the same method and body again, while after 301
    /// and 302 clients commonly switch to GET. All four must be refused alike.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    [InlineData(301)]
    public void A_redirected_score_submission_fails_naming_the_status_and_the_target_and_nothing_reaches_it(int status)
    {
        var manager = LoadScene();
        PlayerData.UserID = "100001";
        PlayerData.UserName = "Fan";
        PlayerData.UserEmail = "fan@example.com";
        // The target carries a query so that the log can be checked for it: the message may show
        // host and path, but not what follows the question mark.
        var target = _other.BaseUrl + "v1?publickey=" + Runtime.Settings.Get(ServerManager.PublicKeySetting) + "&signed=abc";
        Backend.SetFault("players/update_score", new BackendFault.Redirect(status, target));
        var errors = new List<int>();
        var submitted = 0;
        Plax_ServerManager.EventScoreSubmittedError += errors.Add;
        Plax_ServerManager.EventScoreSubmitted += () => submitted++;

        manager.SubmitScore(42);
        Runtime.Settle(() => errors.Count == 1, "no error came back");

        Assert.Equal(0, submitted);
        Assert.Equal([1], errors);
        var host = new Uri(_other.BaseUrl).Authority;
        Assert.True(Logs.Has($"Steps update error: 1 -- HTTP {status} redirect to {host}/v1 not followed"), string.Join("\n", Logs.Messages));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("signed=abc", StringComparison.Ordinal));
        Assert.Empty(_other.Received);
        var call = Assert.Single(Backend.Requests, r => r.Body.Contains("\"action\":\"update_score\"", StringComparison.Ordinal));
        // The first request did hold the e-mail address, so the empty record of the other server
        // shows that it went no further.
        Assert.Contains("\"email\":\"fan@example.com\"", call.Body);
        Assert.Equal($"HTTP {status}", call.Outcome);
        Assert.Empty(Backend.Scores);
    }

    [Fact]
    public void A_redirect_with_a_relative_target_names_the_backends_own_host_and_the_path()
    {
        var manager = LoadScene();
        // A target without a host is resolved against the backend's own address before it is
        // named. Even there the call is not repeated, as the single request below shows.
        Backend.SetFault("players/get_leaderboard", new BackendFault.Redirect(307, "/elsewhere/v1?publickey=pk"));
        var errors = new List<int>();
        Plax_ServerManager.EventRequestedLeaderboardError += errors.Add;

        manager.GetLeaderboard();
        Runtime.Settle(() => errors.Count == 1, "no error came back");

        Assert.True(Logs.Has($"Get leaderboard error: 1 -- HTTP 307 redirect to {new Uri(Backend.BaseUrl).Authority}/elsewhere/v1 not followed"));
        Assert.Single(Backend.Requests, r => r.Body.Contains("\"action\":\"get_leaderboard\"", StringComparison.Ordinal));
    }
}
