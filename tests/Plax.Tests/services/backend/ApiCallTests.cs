/*
 * Exercises the backend calls and the server manager against the development backend that
 * BackendSceneTest starts. LoadScene makes the manager and runs its first frame; a test then makes
 * its calls, and Settle waits until the callbacks, static events or log lines show that the
 * replies have arrived. Faults set on the backend by route stand for failing or silent replies.
 * The first test is the exception: it checks calls made while no manager can carry them.
 */
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Services.Backend;

namespace Plax.Tests.Services.Backend;

public class ApiCallTests : BackendSceneTest
{
    /// <summary>
    /// There are two ways to have no active manager: false loads no scene, while true leaves
    /// ServerManager.Instance set but switches its object off. Both must end alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_without_an_active_server_manager_logs_an_error_and_calls_back_once_with_a_general_error(bool inactiveManager)
    {
        if (inactiveManager)
        {
            var manager = LoadScene();
            Assert.Same(manager, ServerManager.Instance);
            manager.SceneObject.SetActive(false);
        }
        var responses = new List<ZResponse>();
        var times = new List<(int, bool)>();

        new ZPlayers().UpdateScore(new ZPlayerData { id = "1" }, responses.Add);
        new ZPlaxPlayers().GetLeaderboard((list, r) =>
        {
            Assert.Null(list);
            responses.Add(r);
        });
        new ZGameUtils().Time((t, ok) => times.Add((t, ok)));
        Runtime.StepFrames(5);

        // Five frames have passed by now, so a callback that ran a second time would show up as a
        // third response.
        Assert.Equal(2, responses.Count);
        Assert.All(responses, r => Assert.Equal((false, 1, ZResponse.GENERAL_ERROR_MESSAGE), (r.success, r.errorcode, r.errormessage)));
        // Time has no ZResponse to carry an error; a failed call is told by the pair -1 and false.
        Assert.Equal(new[] { (-1, false) }, times);
        Assert.Equal(3, Logs.Errors.Count(e => e.Contains("no active server manager")));
    }

    [Fact]
    public void The_calls_no_part_of_the_module_makes_get_replies_of_their_shape()
    {
        var manager = LoadScene();
        var done = new List<string>();

        manager.ServerGameVars!.List((vars, r) => done.Add("list " + string.Join(",", vars.Select(v => v.name + "=" + v.value))));
        manager.ServerGameVars.LoadSingle("leaderboard_size", (v, r) => done.Add($"single {v.name}={v.value}"));
        // A variable that does not exist is no failure: the reply still says success, and the
        // record handed over is empty, hence "missing True 0".
        manager.ServerGameVars.LoadSingle("missing", (v, r) => done.Add($"missing {r.success} {v.Count}"));
        new ZConfigs().RequestStartTime((start, current, r) => done.Add($"start {r.success} {start > 0 && current >= start}"));
        new ZDocuments().Delete(new ZDocumentOptions { collectionname = "c", filter = new ZDictionary { ["id"] = "1" } }, r => done.Add($"delete {r.success}"));
        var stamps = new List<int>();
        ServerManager.EventTimestampUpdated += stamps.Add;
        manager.UpdateCurrentTimestamp();
        Runtime.Settle(() => done.Count == 5 && stamps.Count == 1, "the five calls and the one time stamp did not answer");

        var expected = new[]
        {
            "list leaderboard_size=100,minigame_enabled=true", "single leaderboard_size=100", "missing True 0", "start True True", "delete True",
        };
        // The calls are all under way at once and may be answered in any order, so both lists are
        // sorted before they are compared.
        Assert.Equal(expected.Order(StringComparer.Ordinal), done.Order(StringComparer.Ordinal));
        Assert.True(stamps[0] > 1_600_000_000);
        Assert.Equal(stamps[0], manager.GlobalTimestamp);
        // The text is matched exactly, which fixes the order of the fields: the call's own come
        // first and publickey follows them. Single also fails if the documents call was sent
        // twice.
        Assert.Contains("{\"collectionname\":\"c\", \"filter\":{\"id\":\"1\"}, \"publickey\":", Backend.RequestBodies.Single(b => b.Contains("documents")));
    }

    [Fact]
    public void An_unknown_player_is_the_backends_error()
    {
        var manager = LoadScene();
        var errors = new List<int>();
        Plax_ServerManager.EventGetPlayerError += errors.Add;

        manager.GetPlayer(new ZPlayerData { id = "404404" });
        Runtime.Settle(() => errors.Count == 1, "no error came back");

        Assert.Equal(new[] { GameBackendServer.ErrorPlayerNotFound }, errors);
        Assert.True(Logs.Has($"Get player error: {GameBackendServer.ErrorPlayerNotFound} -- Player not found"));
    }

    [Fact]
    public void A_failed_timestamp_changes_nothing()
    {
        var manager = LoadScene();
        Backend.SetFault("gameutils/time", BackendFault.NotJson);
        var stamps = new List<int>();
        ServerManager.EventTimestampUpdated += stamps.Add;

        manager.UpdateCurrentTimestamp();
        // A failed time call raises no event, so the log line is the sign that the reply was
        // handled.
        Runtime.Settle(() => Logs.Has("Error getting timestamp!"), "no log line \"Error getting timestamp!\"");

        Assert.Empty(stamps);
        Assert.Equal(0, manager.GlobalTimestamp);
    }

    [Fact]
    public void The_scene_start_asks_for_the_game_variables_once_and_waits_without_a_time_out()
    {
        Backend.SetFault("gamevars/list", new BackendFault.Hold());
        var manager = LoadScene();
        Runtime.Settle(() => BodiesOf("list") == 1, "the backend did not get 1 list call");
        // 200 steps of 0.125 s make 25 s of game time, well past the 10 s after which a held score
        // submission is given up. The list call must neither be repeated nor end in an error.
        Runtime.StepFrames(200, 0.125f);
        Assert.Equal(1, BodiesOf("list"));
        Assert.True(manager.IsActiveAndEnabled);
        Assert.Equal(0, Backend.AbandonedReplies);
        Assert.Empty(Logs.Errors);
    }
}
