/*
 * Plays a juggling game to its end against a real backend on loopback and checks what is stored
 * and shown for five kinds of answer. The backend is started before a case and disposed of after
 * it, so no fault carries over. The setup first submits a score of 1 through the same service, and
 * only then does the test put a fault on that call, because a fault set earlier would break the
 * setup too. The event handlers fill _submitted and _errors, which the waits and the final
 * assertions read.
 */
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Engine.Web;
using Plax.Services.Backend;
using Plax.Shell;

namespace Plax.Tests.Minigame;

/// <summary>
/// Game over with the score service talking to the development backend on loopback: the user's best of
/// 1 is on the backend and shown, the game ends with 3, and the submission answers or fails.
/// </summary>
public class GameOverSubmissionTests : MinigameTest, IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync assigns this before the test body runs, hence the null-forgiving start
    /// value.
    /// </summary>
    private GameBackendServer _backend = null!;
    private readonly List<int> _errors = new();
    private int _submitted;

    public async Task InitializeAsync() =>
        _backend = await DevelopmentBackend.StartAsync(Runtime.Settings);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    // The user's earlier best of 1 is on the backend; the screens come up and show it.
    private void OpenSceneWithBestScoreOne()
    {
        // The address is set before the service component is created, so its first request already
        // goes to this test's backend.
        Runtime.Settings.Set(ServerManager.UrlSetting, _backend.BaseUrl);
        PlayerData.UserID = "100001";
        PlayerData.UserName = "Ana";
        PlayerData.UserEmail = "ana@example.com";
        PlayerData.SelectedTeam = "velkora";
        PlayerData.MinigameBestScore = 1;
        var server = new SceneObject("ServerManager").AddComponent<Plax_ServerManager>();
        Plax_ServerManager.EventScoreSubmitted += () => _submitted++;
        Plax_ServerManager.EventScoreSubmittedError += _errors.Add;
        Runtime.Step(0f);
        server.SubmitScore(1);
        Runtime.Settle(() => _submitted == 1, "the score was not submitted");
        // Back to zero, so that the later wait for one answer counts the game-over submission and
        // not this one.
        _submitted = 0;

        AddManager(loopLength: 1f, touchTimes: [0f, 0.5f]);
        AddPlayer();
        Player.SetId(7);
        Frame(0f);
        Runtime.Settle(() => Ui.minigameBestScore!.text == "1", "the best score of 1 was not shown");
        Ui.ForceDisplayUI();
    }

    // Three hits through a whole loop, then a tap with nothing left to hit.
    private void PlayThreeThenMiss()
    {
        StartGame();
        HitEveryTouchOfTheFootLoop();
        Assert.Equal(3, Manager.Score);
        Tap();
        Assert.False(Manager.GameIsRunning);
    }

    /// <summary>
    /// Answers leaves the backend as it is, the next three put a fault on the score call, and
    /// Unreachable changes the client's network state instead.
    /// </summary>
    public enum Outcome { Answers, Fails, Garbled, TimesOut, Unreachable }

    [Theory]
    [InlineData(Outcome.Answers, "3", null)]
    [InlineData(Outcome.Fails, "1", "Steps update error: 1 -- HTTP/1.1 500 Internal Server Error")]
    [InlineData(Outcome.Garbled, "1", "Steps update error: 1 -- <html>not json</html>")]
    [InlineData(Outcome.TimesOut, "1", "Steps update error: 1 -- Connection timeout")]
    [InlineData(Outcome.Unreachable, "1", "Steps update error: 1 -- No internet connection")]
    public void At_game_over_the_results_are_stored_and_the_menu_comes_back_whatever_the_backend_answers(Outcome outcome, string bestShown, string? errorLine)
    {
        OpenSceneWithBestScoreOne();
        switch (outcome)
        {
            case Outcome.Fails: _backend.SetFault("players/update_score", new BackendFault.Status(500)); break;
            case Outcome.Garbled: _backend.SetFault("players/update_score", BackendFault.NotJson); break;
            case Outcome.TimesOut: _backend.SetFault("players/update_score", new BackendFault.Hold()); break;
            case Outcome.Unreachable: Runtime.Network.Reachability = NetworkReachability.NotReachable; break;
        }

        PlayThreeThenMiss();
        if (outcome == Outcome.TimesOut)
        {
            // The held call must have arrived before time is counted. Then 79 frames of 0.125 s
            // make 9.875 s without an error, and one more reaches the 10 s limit. As 0.125 is
            // exact in binary, the sum carries no rounding.
            Runtime.Settle(() => _backend.RequestBodies.Any(b => b.Contains("\"action\":\"update_score\"", StringComparison.Ordinal)), "the backend got no update_score call");
            Runtime.StepFrames(79, 0.125f);
            Assert.Empty(_errors);
            Runtime.Step(0.125f);
        }
        else
        {
            // Either event ends this wait; the assertions below tell which one it was.
            Runtime.Settle(() => _submitted + _errors.Count == 1, "the submission neither answered nor failed");
            Runtime.StepFrames(10, 0.125f); // the game-over panel, then the menu 1 s after game over
        }

        Assert.Equal(errorLine is null ? 1 : 0, _submitted);
        Assert.Equal(errorLine is null ? [] : [1], _errors);
        if (errorLine is not null) Assert.True(Logs.Has(errorLine), errorLine);
        Assert.Equal(bestShown, Ui.minigameBestScore!.text);
        // Both stored values are 3 in all five cases, while the label moves from 1 to 3 only when
        // the backend answers.
        Assert.Equal((3, 3), (PlayerData.MinigameBestScore, PlayerData.LastMinigameScore));
        Assert.True(Manager.BeatBestScoreOnThisRun);
        Assert.True(Ui.minigameGameoverPanel!.ActiveSelf);
        Assert.True(Ui.backButton!.ActiveSelf);
        // The held request is let go before DisposeAsync shuts the backend down.
        if (outcome == Outcome.TimesOut) _backend.Release("players/update_score");
    }
}
