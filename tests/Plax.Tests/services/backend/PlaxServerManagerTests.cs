/*
 * Runs the server manager in a scene against a live development backend: its four requests,
 * timeouts, missing network, bypass mode, the development user and refused or broken answers.
 * Tests subscribe to the manager's static events, make a request and move the runtime on, with
 * Settle to wait for a condition or with Step and StepFrames to add exact amounts of game time. A
 * Hold fault keeps a call unanswered until Release, which lets a test choose the frame in which
 * the answer completes. The signed-in user is static state in PlayerData, which SignIn fills
 * before a submission that must carry a known user.
 */
using System.Runtime.CompilerServices;
using Plax.DevServer.Backend;
using Plax.Engine.Web;
using Plax.Services.Backend;
using Plax.Shell;

namespace Plax.Tests.Services.Backend;

public class PlaxServerManagerTests : BackendSceneTest
{
    private static void SignIn(string id, string name)
    {
        PlayerData.UserID = id;
        PlayerData.UserName = name;
        PlayerData.UserEmail = name.ToLowerInvariant() + "@example.com";
        PlayerData.SelectedTeam = "velkora";
        PlayerData.SelectedPlayer = "7";
    }

    // The backend holds score submissions until released; errors and successes are counted.
    private Plax_ServerManager LoadSceneHoldingScores(out List<int> errors, out StrongBox<int> submitted)
    {
        var manager = LoadScene();
        Backend.SetFault("players/update_score", new BackendFault.Hold());
        // A lambda cannot capture an out parameter, so the handlers use locals that refer to the
        // same objects. The StrongBox lets the caller see the count go up after this method has
        // returned.
        var failed = errors = [];
        var done = submitted = new StrongBox<int>();
        Plax_ServerManager.EventScoreSubmittedError += failed.Add;
        Plax_ServerManager.EventScoreSubmitted += () => done.Value++;
        SignIn("100001", "Ana");
        return manager;
    }

    [Fact]
    public void Scores_go_to_the_backend_which_ranks_them_for_the_leaderboard_and_the_best_score()
    {
        var manager = LoadScene();
        var submitted = 0;
        Plax_ServerManager.EventScoreSubmitted += () => submitted++;
        var sent = 0;
        // Ana's later 20 must not lower her 30, so the expected board is 50, 40, 30.
        foreach (var (id, name, score) in new[] { ("100001", "Ana", 30), ("100002", "Bea", 50), ("100001", "Ana", 20), ("100003", "Cid", 40) })
        {
            SignIn(id, name);
            manager.SubmitScore(score);
            // Waiting for each answer fixes the order in which the backend gets the scores and
            // keeps the next SignIn from touching a submission still under way.
            Runtime.Settle(() => submitted == sent + 1, "the score was not submitted");
            sent++;
        }

        List<ZPlayerData>? board = null;
        Plax_ServerManager.EventRequestedLeaderboard += list => board = list;
        manager.GetLeaderboard();
        Runtime.Settle(() => board is not null, "no leaderboard came");
        Assert.Equal("100002,Bea,50,velkora_7 | 100003,Cid,40,velkora_7 | 100001,Ana,30,velkora_7", Rows(board!));

        // Both events fill one list, so the order of the answers counts: the best score first,
        // then the player looked up. The second request is sent only after the first is answered.
        var answers = new List<ZPlayerData?>();
        Plax_ServerManager.EventGetBestScore += answers.Add;
        Plax_ServerManager.EventGetPlayer += answers.Add;
        // Cid is signed in at this point, yet Bea's row is expected: the best score is that of all
        // players, not of the current user.
        manager.GetBestScore();
        Runtime.Settle(() => answers.Count == 1, "no answer came");
        manager.GetPlayer(new ZPlayerData { id = "100001" });
        Runtime.Settle(() => answers.Count == 2, "the second answer did not come");
        Assert.Equal("100002,Bea,50,velkora_7 | 100001,Ana,30,velkora_7", Rows(answers!));

        Assert.Equal(4, submitted);
        Runtime.Settle(() => BodiesOf("list") == 1, "the backend did not get 1 list call");
        // Matching from the start of the body also fixes the order of the members, with publickey
        // after the player's own data.
        Assert.Contains(Backend.RequestBodies, b => b.StartsWith("{\"name\":\"Bea\", \"id\":\"100002\", \"score\":50, \"email\":\"bea@example.com\", \"player\":\"velkora_7\", \"publickey\":", StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
        // Checked first, so that the search below looks for a real key.
        Assert.NotEmpty(PrivateKey);
        // The private key takes part only in the signature, so it may not show up in a request
        // body, in the web layer's record of what was sent or in a log entry.
        Assert.DoesNotContain(Backend.RequestBodies.Concat(Runtime.Web.Sent).Concat(Logs.Entries.Select(e => e.Text)), t => t.Contains(PrivateKey));
    }

    // Sent from outside a frame, after a frame of no time or a long one: the request's first poll
    // adds none of that frame's time.
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_held_reply_times_out_after_ten_seconds_of_game_time_with_one_callback_and_its_late_answer_is_dropped(float frameBefore)
    {
        var manager = LoadSceneHoldingScores(out var errors, out var submitted);

        Runtime.Step(frameBefore);
        manager.SubmitScore(10);
        Runtime.Settle(() => BodiesOf("update_score") == 1, "the backend did not get 1 update_score call");
        // 79 * 0.125 = 9.875 s, just short of the limit, and the single step below makes it 10.
        // 0.125 is exact in binary, so the sum has no rounding error. The count relies on the
        // Settle above adding no game time.
        Runtime.StepFrames(79, 0.125f);
        Assert.Empty(errors);
        Runtime.Step(0.125f);

        Assert.Equal(new[] { 1 }, errors);
        Assert.True(Logs.Has("Steps update error: 1 -- Connection timeout"));
        // The timeout drops the connection, which the backend notices on its own thread of work,
        // so the test has to wait for it.
        Runtime.Settle(() => Backend.AbandonedReplies == 1, "the backend abandoned no reply");
        // Releasing after the reply was abandoned leaves the answer without a receiver. The twenty
        // frames that follow give a stray callback time to show itself.
        Backend.Release("players/update_score");
        Runtime.StepFrames(20, 0.125f);
        Assert.Equal("no reply", Backend.Requests.Single(r => r.Body.Contains("update_score", StringComparison.Ordinal)).Outcome);
        Assert.Equal(new[] { 1 }, errors);
        Assert.Equal(0, submitted.Value);
        // The held call had not stored its score, and releasing it after the timeout does not
        // store it either.
        Assert.Empty(Backend.Scores);
    }

    // The eightieth frame of 0.125 s reaches the ten seconds. The time is tested before the answer: an
    // answer queued before that frame (it completes at the frame's end) or before the one ahead of it
    // (it is done when the last poll looks) still times out; one frame earlier it is answered.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_reply_completing_in_the_frame_the_ten_seconds_are_reached_times_out(int framesBeforeTheLast, bool answered)
    {
        var manager = LoadSceneHoldingScores(out var errors, out var submitted);

        manager.SubmitScore(10);
        Runtime.Settle(() => BodiesOf("update_score") == 1, "the backend did not get 1 update_score call");
        // The frames before and after the release add up to 80 in each row: 79 and 1, 78 and 2, 77
        // and 3. Only the moment of the release differs, never the total time.
        Runtime.StepFrames(79 - framesBeforeTheLast, 0.125f);
        Backend.Release("players/update_score");
        // The answer is read and queued without a frame going by.
        Assert.True(SpinWait.SpinUntil(() => Runtime.OutsideOperationsInFlight == 0, TimeSpan.FromSeconds(10)), "the answer did not arrive");
        Runtime.StepFrames(framesBeforeTheLast + 1, 0.125f);

        Assert.Equal(answered ? 1 : 0, submitted.Value);
        Assert.Equal(answered ? [] : new[] { 1 }, errors);
        Assert.Equal(!answered, Logs.Has("Steps update error: 1 -- Connection timeout"));
        // One callback in all: a dropped late answer calls nothing afterwards.
        Runtime.StepFrames(5, 0.125f);
        Assert.Equal(1, submitted.Value + errors.Count);
    }

    [Fact]
    public void Time_scale_slows_the_time_out_down()
    {
        var manager = LoadScene();
        Backend.SetFault("players/get_best_score", new BackendFault.Hold());
        var errors = new List<int>();
        Plax_ServerManager.EventGetBestScoreError += errors.Add;
        Runtime.Time.TimeScale = 0.5f;

        manager.GetBestScore();
        Runtime.Settle(() => BodiesOf("get_best_score") == 1, "the backend did not get 1 get_best_score call");
        // At half speed a frame of 0.125 s adds 0.0625 s of game time, so ten seconds take 160
        // frames; these 159 reach 9.9375 s.
        Runtime.StepFrames(159, 0.125f);
        Assert.Empty(errors);
        Runtime.Step(0.125f);
        Assert.Equal(new[] { 1 }, errors);
        Assert.True(Logs.Has("Get best score error: 1 -- Connection timeout"));
    }

    [Theory]
    [InlineData("submit", "Steps update error: ")]
    [InlineData("leaderboard", "Get leaderboard error: ")]
    [InlineData("best", "Get best score error: ")]
    [InlineData("player", "Get player error: ")]
    public void Without_network_every_request_fails_during_the_call_and_sends_nothing(string request, string prefix)
    {
        var manager = LoadScene();
        // Counted after loading, so that anything the scene itself sent is left out of the
        // comparison below.
        var sent = Runtime.Web.Sent.Count;
        Runtime.Network.Reachability = NetworkReachability.NotReachable;
        var errors = new List<int>();
        // The four error events feed one list, so a single entry also rules out a second event.
        // The log prefix tells which request failed.
        Plax_ServerManager.EventScoreSubmittedError += errors.Add;
        Plax_ServerManager.EventRequestedLeaderboardError += errors.Add;
        Plax_ServerManager.EventGetBestScoreError += errors.Add;
        Plax_ServerManager.EventGetPlayerError += errors.Add;

        Run(manager, request);

        // No frame is stepped between Run and this check, so the error must be raised before the
        // request method returns.
        Assert.Equal(new[] { 1 }, errors);
        Assert.True(Logs.Has(prefix + "1 -- No internet connection"));
        Assert.Equal(sent, Runtime.Web.Sent.Count);
    }

    [Fact]
    public void With_bypass_validation_every_request_succeeds_at_once_without_the_network()
    {
        var manager = LoadScene(m => m.BypassValidation = true);
        var sent = Runtime.Web.Sent.Count;
        var answers = new List<string>();
        Plax_ServerManager.EventScoreSubmitted += () => answers.Add("submitted");
        Plax_ServerManager.EventRequestedLeaderboard += l => answers.Add("leaderboard " + (l is null ? "absent" : "present"));
        Plax_ServerManager.EventGetBestScore += p => answers.Add("best " + (p is null ? "absent" : "present"));
        Plax_ServerManager.EventGetPlayer += p => answers.Add("player " + (p is null ? "absent" : "present"));

        foreach (var request in new[] { "submit", "leaderboard", "best", "player" }) Run(manager, request);

        // In this mode the success events carry null instead of a list or a player, so their
        // handlers must accept null. The answers are in call order, and no frame was stepped to
        // get them.
        Assert.Equal(new[] { "submitted", "leaderboard absent", "best absent", "player absent" }, answers);
        Assert.Equal(sent, Runtime.Web.Sent.Count);
        Assert.Equal("", PlayerData.UserID);
    }

    [Fact]
    public void A_debug_build_without_a_user_stores_a_development_user_before_sending()
    {
        // The runtime has to be created before the scene is loaded, since the scene runs in it.
        CreateRuntime(debugBuild: true);
        var manager = LoadScene();
        var submitted = 0;
        Plax_ServerManager.EventScoreSubmitted += () => submitted++;

        manager.SubmitScore(77);

        // Read before any frame is stepped: the user is stored during SubmitScore itself.
        var id = PlayerData.UserID;
        Assert.Matches("^[0-9]{6}$", id);
        Assert.InRange(int.Parse(id), 100000, 999998);
        Assert.Equal((Runtime.Settings.Get(Plax_ServerManager.DevEmailSetting), "Dev"), (PlayerData.UserEmail, PlayerData.UserName));
        Runtime.Settle(() => submitted == 1, "the score was not submitted");
        // No player has been selected, so the joined member ends at the underscore.
        Assert.Contains($"{{\"name\":\"Dev\", \"id\":\"{id}\", \"score\":77, \"email\":\"{PlayerData.UserEmail}\", \"player\":\"velkora_\"", UpdateScoreBody);
        Assert.Equal((id, 77), (Backend.Scores.Single().Id, Backend.Scores.Single().Score));
    }

    [Theory]
    [InlineData(false, "100000")]
    [InlineData(true, "999998")]
    public void The_development_user_id_is_drawn_from_100000_to_999998_inclusive(bool highest, string expected)
    {
        // The runtime's draw takes its upper bound exclusively: the highest value it can give is one below it.
        (int Min, int Max)? asked = null;
        // The stub draw returns one end of the range at a time and records the bounds it was asked
        // for, so both limits are tested without chance: 100000, and 999999 - 1 = 999998.
        var id = Plax_ServerManager.DrawDevUserId((min, max) =>
        {
            asked = (min, max);
            return highest ? max - 1 : min;
        });

        Assert.Equal(expected, id);
        Assert.Equal((100000, 999999), asked);
    }

    [Fact]
    public void A_release_build_sends_the_stored_empty_user_and_reports_the_backends_refusal()
    {
        var manager = LoadScene();
        var errors = new List<int>();
        Plax_ServerManager.EventScoreSubmittedError += errors.Add;

        // No development user is made up here. The request goes out with an empty id, and the
        // backend's own code and message reach the event and the log.
        manager.SubmitScore(5);
        Runtime.Settle(() => errors.Count == 1, "no error came back");

        Assert.Equal("", PlayerData.UserID);
        Assert.Contains("\"id\":\"\"", UpdateScoreBody);
        Assert.Equal(new[] { GameBackendServer.ErrorInvalidMembers }, errors);
        Assert.True(Logs.Has($"Steps update error: {GameBackendServer.ErrorInvalidMembers} -- Missing player id"));
    }

    /// <summary>
    /// Each row holds the fault, the expected error code and the expected log message. An answer
    /// that is no envelope gets code 1 with its raw text as the message, or the general message
    /// when there is no text. A failed HTTP status is shown by its status line. An exception
    /// envelope keeps its own code, and its two texts are joined with " | ".
    /// </summary>
    public static TheoryData<BackendFault, int, string> Faults => new()
    {
        { BackendFault.Empty, 1, ZResponse.GENERAL_ERROR_MESSAGE },
        { BackendFault.Null, 1, "null" },
        { BackendFault.Array, 1, "[1, 2]" },
        { BackendFault.NotJson, 1, "<html>not json</html>" },
        { new BackendFault.Status(500), 1, "HTTP/1.1 500 Internal Server Error" },
        { new BackendFault.ExceptionEnvelope(99, "Query failed", "Timeout expired"), 99, "Query failed | Timeout expired" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_backend_answer_ends_in_the_error_event_and_one_log_line(BackendFault fault, int errorcode, string message)
    {
        var manager = LoadScene();
        Backend.SetFault("players/get_leaderboard", fault);
        var errors = new List<int>();
        Plax_ServerManager.EventRequestedLeaderboardError += errors.Add;

        manager.GetLeaderboard();
        Runtime.Settle(() => errors.Count == 1, "no error came back");

        Assert.Equal(new[] { errorcode }, errors);
        Assert.Equal(new[] { $"Get leaderboard error: {errorcode} -- {message}" }, Logs.Messages.Where(m => m.StartsWith("Get leaderboard error: ")));
    }

    [Theory]
    [InlineData(true, true, "dev/", "*** ServerManager Using Debug URL - TEST SERVER ***")]
    [InlineData(true, false, "prod/", "*** ServerManager Using Production URL - PRODUCTION SERVER ***")]
    [InlineData(false, true, "prod/", "*** ServerManager Using Production URL - PRODUCTION SERVER ***")]
    public void Only_a_debug_build_asking_for_it_uses_the_development_backend(bool debugBuild, bool useDebugUrl, string path, string line)
    {
        CreateRuntime(debugBuild);
        // Both addresses are paths on the same test backend, so the resulting URL shows which one
        // was chosen. Set after CreateRuntime, because the settings belong to the runtime just
        // created.
        Runtime.Settings.Set(Plax_ServerManager.DevUrlSetting, Backend.BaseUrl + "dev");
        var manager = LoadScene(m =>
        {
            m.url = Backend.BaseUrl + "prod";
            m.UseDebugURL = useDebugUrl;
        });

        // The configured addresses have no slash at the end; the manager adds it, so "dev" becomes
        // "dev/v1?publickey=" and the key.
        Assert.Equal(Backend.BaseUrl + path + "v1?publickey=" + manager.PublicKey, ZRequest.APIURL);
        Assert.True(Logs.Has(line));
        Assert.Same(manager, Plax_ServerManager.GetInstance());
    }

    [Fact]
    public void A_request_whose_server_manager_goes_away_is_aborted_and_calls_nothing()
    {
        var manager = LoadScene();
        Backend.SetFault("players/update_score", new BackendFault.Hold());
        var answers = 0;
        Plax_ServerManager.EventScoreSubmitted += () => answers++;
        Plax_ServerManager.EventScoreSubmittedError += _ => answers++;
        SignIn("100001", "Ana");

        manager.SubmitScore(10);
        Runtime.Settle(() => BodiesOf("update_score") == 1, "the backend did not get 1 update_score call");
        Runtime.Destroy(manager.SceneObject);
        Runtime.Settle(() => Backend.AbandonedReplies == 1, "the backend abandoned no reply");
        // 100 * 0.125 = 12.5 s, past the ten-second timeout, so a timeout that was still running
        // would raise its error here.
        Runtime.StepFrames(100, 0.125f);

        Assert.Equal(0, answers);
        // The static instance is cleared with its scene object, so callers must expect null
        // afterwards.
        Assert.Null(Plax_ServerManager.GetInstance());
    }

    /// <summary>
    /// Single throws when there is no such body or more than one, so this is for tests with exactly
    /// one submission that has already arrived.
    /// </summary>
    private string UpdateScoreBody => Backend.RequestBodies.Single(b => b.Contains("\"action\":\"update_score\"", StringComparison.Ordinal));

    /// <summary>
    /// Maps the words used in the test rows to the four requests. Any other word, a misspelt one
    /// included, runs the player request.
    /// </summary>
    private static void Run(Plax_ServerManager manager, string request)
    {
        switch (request)
        {
            case "submit": manager.SubmitScore(1); break;
            case "leaderboard": manager.GetLeaderboard(); break;
            case "best": manager.GetBestScore(); break;
            default: manager.GetPlayer(new ZPlayerData { id = "1" }); break;
        }
    }
}
