/*
 * Makes backend calls through a server manager and reads from Runtime.Outcomes how each one ended.
 * Of gives the finished outcomes of an action, and Begun counts the calls that really went out, so
 * a call that is under way shows in Begun alone. The tests cover normal replies, faulty and
 * oversized ones, a reply that never comes, a closed port, and requests answered without the
 * network. The wording of each outcome is compared as well as its flags, so a changed message
 * fails here.
 */
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Engine.Web;
using Plax.Services.Backend;
using Plax.Shell;

namespace Plax.Tests.Services.Backend;

/// <summary>
/// How each backend call ended, as the module tells its runtime's outcome record: a call succeeded only when
/// the module took its reply as a success, which is what a host's verdict on an expected call reads.
/// </summary>
public class BackendCallOutcomeTests : BackendSceneTest
{
    private IEnumerable<Outcome> Submissions => Runtime.Outcomes.Of(ZPlayers.UPDATE_SCORE);

    /// <summary>
    /// The configure action is passed on to LoadScene, which applies it as the component is added,
    /// before the first frame. The player data is static and is filled in after that frame.
    /// </summary>
    private Plax_ServerManager SignedIn(Action<Plax_ServerManager>? configure = null)
    {
        var manager = LoadScene(configure);
        PlayerData.UserID = "100001";
        PlayerData.UserName = "Ana";
        PlayerData.UserEmail = "ana@example.com";
        return manager;
    }

    /// <summary>
    /// Each row holds a fault, the verdict and the wording; a null fault leaves the backend's
    /// normal reply. A reply with success false and no error code counts as error 1 with the raw
    /// body as its message, while the exception envelope keeps its own code 7 and joins its two
    /// texts with a bar. An empty body becomes the general error.
    /// </summary>
    public static TheoryData<BackendFault?, bool, string> Replies => new()
    {
        { null, true, "answered with success" },
        { new BackendFault.Reply("{\"success\":false}"), false, "answered without success: 1 -- {\"success\":false}" },
        { new BackendFault.ExceptionEnvelope(7, "Player not found", "no such row"), false, "answered without success: 7 -- Player not found | no such row" },
        { new BackendFault.Status(500), false, "answered HTTP/1.1 500 Internal Server Error" },
        { BackendFault.Empty, false, "answered without success: 1 -- " + ZResponse.GENERAL_ERROR_MESSAGE },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_score_submission_succeeds_only_with_a_reply_that_says_success(BackendFault? fault, bool succeeded, string how)
    {
        var manager = SignedIn();
        if (fault is not null) Backend.SetFault("players/update_score", fault);

        manager.SubmitScore(10);
        Runtime.Settle(() => Submissions.Any(), "the submission did not end");

        Assert.Equal(new Outcome(ZPlayers.UPDATE_SCORE, Started: true, succeeded, how), Submissions.Single());
        // One call was begun even where the reply was a failure, so a failed submission is not
        // sent again.
        Assert.Equal(1, Runtime.Outcomes.Begun(ZPlayers.UPDATE_SCORE));
    }

    [Fact]
    public void A_reply_past_its_bounds_is_answered_and_not_read()
    {
        var manager = SignedIn();
        Runtime.Settings.Set(ZRequest.MaxReplySetting, "64");
        // The padding alone is 100 characters, over the 64 byte limit. The body says success on
        // purpose: a reply that is too long must fail whatever it says.
        Backend.SetFault("players/update_score", new BackendFault.Reply("{\"success\":true,\"errorcode\":0,\"pad\":\"" + new string('x', 100) + "\"}"));

        manager.SubmitScore(10);
        Runtime.Settle(() => Submissions.Any(), "the submission did not end");

        Assert.Equal(new Outcome(ZPlayers.UPDATE_SCORE, Started: true, Succeeded: false, "answered, not read: reply larger than 64 bytes"), Submissions.Single());
    }

    [Fact]
    public void A_submission_held_past_ten_seconds_of_game_time_is_sent_and_not_answered()
    {
        var manager = SignedIn();
        Backend.SetFault("players/update_score", new BackendFault.Hold());

        manager.SubmitScore(10);
        Runtime.Settle(() => BodiesOf("update_score") == 1, "the backend did not get 1 update_score call");
        // 79 steps of 0.125 s are 9.875 s, just short of the limit, so the call is begun but not
        // ended; the next step makes exactly 10 s. The wait before this must therefore not use up
        // a step of game time.
        Runtime.StepFrames(79, 0.125f);
        Assert.Equal((1, 0), (Runtime.Outcomes.Begun(ZPlayers.UPDATE_SCORE), Submissions.Count()));
        Runtime.Step(0.125f);

        Assert.Equal(new Outcome(ZPlayers.UPDATE_SCORE, Started: true, Succeeded: false, "no answer within 10 s"), Submissions.Single());
        Backend.Release("players/update_score");
    }

    [Fact]
    public void A_submission_to_a_closed_port_has_no_answer()
    {
        var address = ClosedPort.Address();
        // The address is set on the manager itself, because LoadScene always puts the running
        // backend's address into the settings.
        var manager = SignedIn(m => m.url = address);

        manager.SubmitScore(10);
        Runtime.Settle(() => Submissions.Any(), "the submission did not end");

        var outcome = Submissions.Single();
        Assert.True(outcome.Started && !outcome.Succeeded, outcome.ToString());
        // The socket's own words are in the client's already: said once.
        Assert.Equal($"no answer: Connection refused ({new Uri(address).Authority})", outcome.How);
    }

    [Theory]
    [InlineData(true, "not sent: bypass mode")]
    [InlineData(false, "not sent: No internet connection")]
    public void A_request_answered_without_the_network_was_not_sent(bool bypass, string how)
    {
        var manager = SignedIn(m => m.BypassValidation = bypass);
        // Only one cause is present in each case: the bypass case keeps the network reachable, and
        // the other loses it only after the scene has loaded.
        if (!bypass) Runtime.Network.Reachability = NetworkReachability.NotReachable;

        manager.SubmitScore(10);
        manager.GetLeaderboard();
        manager.GetBestScore();
        manager.GetPlayer(new ZPlayerData { id = "1" });

        string[] actions = [ZPlayers.UPDATE_SCORE, ZPlayers.GET_LEADERBOARD, ZPlaxPlayers.GET_BEST_SCORE, ZPlayers.GET_PLAYER];
        // No frame is run between the calls and this check, so the outcomes must be recorded
        // before each call returns.
        Assert.All(actions, action =>
        {
            Assert.Equal(new Outcome(action, Started: false, Succeeded: false, how), Runtime.Outcomes.Of(action).Single());
            Assert.Equal(0, Runtime.Outcomes.Begun(action));
        });
    }

    /// <summary>
    /// The time call expects a bare number as its whole body. A JSON object fails even though it
    /// says success, and null stands for the backend's normal reply.
    /// </summary>
    [Theory]
    [InlineData(null, true, "answered with a whole number")]
    [InlineData("{\"success\":true,\"errorcode\":0}", false, "answered with no whole number: {\"success\":true,\"errorcode\":0}")]
    public void The_clock_succeeds_only_with_a_whole_number(string? reply, bool succeeded, string how)
    {
        var manager = LoadScene();
        if (reply is not null) Backend.SetFault("gameutils/time", new BackendFault.Reply(reply));

        manager.UpdateCurrentTimestamp();
        Runtime.Settle(() => Runtime.Outcomes.Of(ZGameUtils.TIME).Any(), "the clock did not answer");

        Assert.Equal(new Outcome(ZGameUtils.TIME, Started: true, succeeded, how), Runtime.Outcomes.Of(ZGameUtils.TIME).Single());
    }
}
