/*
 * Checks how decoded replies become leaderboard rows, players, game variables, start times and the
 * backend clock. Reply builds a response from the text of JSON members, a reader runs on it, and
 * for player data Rows flattens the result into one line that a test row can state. Data that is
 * missing or of the wrong type gives defaults or an empty result, and warnings about skipped
 * entries are read from Logs. Only the clock test makes a web request, to an echo server shared by
 * the class.
 */
using Plax.Engine.Web;
using Plax.Services.Backend;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Backend;

public class ReplyReaderTests : ModuleTest, IClassFixture<EchoServer>
{
    /// <summary>
    /// A class fixture: xUnit creates it once and passes the same server to each test's instance.
    /// </summary>
    private readonly EchoServer _echo;

    public ReplyReaderTests(EchoServer echo) => _echo = echo;

    /// <summary>
    /// The braces are added here, so callers write only the members. The text must decode to an
    /// object, as the cast fails on anything else. The error code and message are left at their
    /// defaults.
    /// </summary>
    private static ZResponse Reply(string members, bool success = true) => new()
    {
        success = success,
        json = (OrderedDictionary<string, object?>)ZJSON.JsonDecode("{" + members + "}")!,
    };

    /// <summary>
    /// Null prints as nothing, so ",,0" is an entry without id and name and with score 0. Brand
    /// entries print two fields more, so the number of commas also shows which type was read.
    /// </summary>
    private static string Rows(IEnumerable<ZPlayerData> rows) =>
        string.Join(" | ", rows.Select(r => r is ZPlaxPlayerData p ? $"{p.id},{p.name},{p.score},{p.email},{p.player}" : $"{r.id},{r.name},{r.score}"));

    /// <summary>
    /// A score may be a number or a string of digits; 12.5 is not whole and reads as 0, and a
    /// numeric id becomes text. Empty objects keep their place as empty rows. Elements that are not
    /// objects are dropped: a single one is named by its index, several by their count and the
    /// first index, so 5, null, "x" and [1] give 4 entries, the first at 0.
    /// </summary>
    [Theory]
    [InlineData("\"players\":[{\"id\":\"1\", \"name\":\"A\", \"score\":30}, {\"id\":\"2\", \"name\":\"B\", \"score\":\"20\"}]", "1,A,30 | 2,B,20", "")]
    [InlineData("\"players\":[{\"name\":\"A\"}, {\"score\":12.5, \"id\":7}, {\"name\":null, \"score\":null}]", ",A,0 | 7,,0 | ,,0", "")]
    [InlineData("\"players\":{\"id\":\"1\"}", "", "")]
    [InlineData("\"other\":[]", "", "")]
    [InlineData("\"players\":[{}, {\"id\":\"1\", \"score\":3}, {}]", ",,0 | 1,,3 | ,,0", "")]
    [InlineData("\"players\":[{\"id\":\"1\", \"score\":3}, \"x\"]", "1,,3", "Backend \"players\" entry 1 is not an object; skipped")]
    [InlineData("\"players\":[5, {\"id\":\"1\", \"score\":3}, null, \"x\", [1]]", "1,,3", "Backend \"players\": 4 entries are not objects, the first at 0; skipped")]
    public void Leaderboard_entries_are_read_in_reply_order_and_the_other_elements_are_skipped_in_one_warning(string members, string rows, string warning)
    {
        Assert.Equal(rows, Rows(ZPlayers.ReadLeaderboard(Reply(members), ZPlayers.ReadEntry)));
        Assert.Equal(warning.Length == 0 ? [] : [warning], Logs.Warnings);
    }

    [Fact]
    public void A_list_of_two_million_elements_that_are_not_objects_is_one_warning()
    {
        // Reply decodes the text directly, so the limit on values that applies to a web request
        // does not stop this list. The warning stays one line however long the list is.
        var members = "\"players\":[" + string.Join(",", Enumerable.Repeat("0", 2_000_000)) + "]";

        Assert.Empty(ZPlayers.ReadLeaderboard(Reply(members), ZPlayers.ReadEntry));
        Assert.Equal(["Backend \"players\": 2000000 entries are not objects, the first at 0; skipped"], Logs.Warnings);
    }

    /// <summary>
    /// The same list reader is given another entry reader. A missing or null email or player prints
    /// as nothing, and the number 3 becomes the text "3".
    /// </summary>
    [Theory]
    [InlineData("\"players\":[{\"id\":\"1\", \"name\":\"A\", \"score\":9, \"email\":\"a@b.c\", \"player\":\"velkora_7\"}]", "1,A,9,a@b.c,velkora_7")]
    [InlineData("\"players\":[{\"id\":\"1\", \"name\":\"A\", \"score\":9}]", "1,A,9,,")]
    [InlineData("\"players\":[{\"email\":null, \"player\":3}]", ",,0,,3")]
    public void Brand_leaderboard_entries_carry_email_and_player(string members, string rows) =>
        Assert.Equal(rows, Rows(ZPlayers.ReadLeaderboard(Reply(members), ZPlaxPlayers.ReadPlaxEntry)));

    [Fact]
    public void A_failed_reply_reads_as_an_empty_leaderboard_and_no_best_score()
    {
        // The replies hold usable data, so only the failed status explains the results. The list
        // reader answers with an empty list and the single readers with null, and callers must
        // handle both.
        var failed = Reply("\"players\":[{\"id\":\"1\"}]", success: false);
        Assert.Empty(ZPlayers.ReadLeaderboard(failed, ZPlayers.ReadEntry));
        Assert.Null(ZPlaxPlayers.ReadBestScore(failed));
        Assert.Null(ZPlayers.ReadPlayer<ZPlayerData>(Reply("\"player\":{\"id\":\"1\"}", success: false), new[] { "id" }));
    }

    /// <summary>
    /// The first object in reply order wins, not the highest score: 50 is taken although 90
    /// follows. Reading stops at that object, so in the second row 7 and null are counted as
    /// skipped but the 8 after it is not, which gives 2 entries.
    /// </summary>
    [Theory]
    [InlineData("\"players\":[{\"id\":\"1\", \"score\":50}, {\"id\":\"2\", \"score\":90}]", "1,,50,,", "")]
    [InlineData("\"players\":[7, null, {\"id\":\"2\", \"score\":90}, 8]", "2,,90,,", "Backend \"players\": 2 entries are not objects, the first at 0; skipped")]
    [InlineData("\"players\":[7]", "", "Backend \"players\" entry 0 is not an object; skipped")]
    [InlineData("\"players\":[]", "", "")]
    [InlineData("\"players\":{}", "", "")]
    public void The_best_score_is_the_first_object_entry(string members, string row, string warning)
    {
        var best = ZPlaxPlayers.ReadBestScore(Reply(members));
        Assert.Equal(row, best is null ? "" : Rows(new[] { best }));
        Assert.Equal(warning.Length == 0 ? [] : [warning], Logs.Warnings);
    }

    /// <summary>
    /// The keys come in reply order. The score is read although it is not among the names asked
    /// for, while rank, and email for the plain type, are left out. A null name still counts as a
    /// key. The string "12.0" reads as 0, but the number 12.0 reads as 12.
    /// </summary>
    [Theory]
    [InlineData("\"player\":{\"score\":\"12\", \"id\":\"1\", \"rank\":3, \"name\":\"A\"}", false, "score,id,name", "1,A,12")]
    [InlineData("\"player\":{\"name\":null, \"score\":\"12.0\"}", false, "name,score", ",,0")]
    [InlineData("\"player\":{\"score\":12.0}", false, "score", ",,12")]
    [InlineData("\"player\":{\"id\":\"1\", \"email\":\"a@b.c\", \"player\":\"t_1\"}", true, "id,email,player", "1,,0,a@b.c,t_1")]
    [InlineData("\"player\":{\"id\":\"1\", \"email\":\"a@b.c\"}", false, "id", "1,,0")]
    public void A_player_is_read_member_by_member(string members, bool brand, string keys, string row)
    {
        var reply = Reply(members);
        var player = brand
            ? ZPlayers.ReadPlayer<ZPlaxPlayerData>(reply, new[] { "name", "id", "email", "player" })
            : ZPlayers.ReadPlayer<ZPlayerData>(reply, new[] { "name", "id" });
        Assert.NotNull(player);
        Assert.Equal(keys, string.Join(",", player.Keys));
        Assert.Equal(row, Rows(new[] { player }));
    }

    /// <summary>
    /// Only an object under the singular "player" counts; a list, a null or the plural member gives
    /// null and no exception.
    /// </summary>
    [Theory]
    [InlineData("\"players\":[]")]
    [InlineData("\"player\":[{\"id\":\"1\"}]")]
    [InlineData("\"player\":null")]
    public void A_reply_without_a_player_object_has_no_player(string members) =>
        Assert.Null(ZPlayers.ReadPlayer<ZPlayerData>(Reply(members), new[] { "name", "id" }));

    /// <summary>
    /// The variables sit under a member named by the public key passed in. Numbers become text, and
    /// a null member still yields a variable, without a value. A list or a missing member gives no
    /// variables.
    /// </summary>
    [Theory]
    [InlineData("\"PK\":{\"speed\":3, \"name\":\"n\", \"value\":\"v\", \"off\":null}", "speed=3 name=n value=v off=")]
    [InlineData("\"PK\":{}", "")]
    [InlineData("\"PK\":[1]", "")]
    [InlineData("\"other\":{\"speed\":3}", "")]
    public void Game_variables_are_the_members_of_the_public_key_member(string members, string variables)
    {
        var list = ZGameVars.ReadList(Reply(members), "PK");
        Assert.Equal(variables, string.Join(" ", list.Select(v => $"{v.name}={v.value}")));
        Assert.Equal(list.Select(v => v.name), list.Select(v => v.ToString()));
    }

    /// <summary>
    /// When the member is missing the result is a variable with neither name nor value, not null.
    /// </summary>
    [Theory]
    [InlineData("\"speed\":2.5", "speed", "speed=2.5")]
    [InlineData("\"speed\":2.5", "value", "=")]
    [InlineData("\"value\":\"v\"", "value", "value=v")]
    public void A_single_variable_is_the_member_of_its_name(string members, string name, string expected)
    {
        var variable = ZGameVars.ReadSingle(Reply(members), name);
        Assert.Equal(expected, $"{variable.name}={variable.value}");
    }

    /// <summary>
    /// Whole numbers are accepted as numbers or as digits in a string. A fraction, a null, other
    /// text or a missing member gives -1. A failed reply gives -1 for both, even when its numbers
    /// are good.
    /// </summary>
    [Theory]
    [InlineData("\"starttime\":100, \"currenttime\":\"250\"", true, 100, 250)]
    [InlineData("\"starttime\":12.5, \"currenttime\":null", true, -1, -1)]
    [InlineData("\"currenttime\":\"soon\"", true, -1, -1)]
    [InlineData("\"starttime\":100, \"currenttime\":250", false, -1, -1)]
    public void The_start_time_reads_minus_one_for_what_it_lacks(string members, bool success, int start, int current) =>
        Assert.Equal((start, current), ZConfigs.ReadStartTime(Reply(members, success)));

    /// <summary>
    /// This reply is plain text, not an envelope, and spaces around the number are allowed. With
    /// status 500 the 42 is still returned but success is false, so callers must test success and
    /// not just look for -1.
    /// </summary>
    [Theory]
    [InlineData("1700000000", 200, 1700000000, true)]
    [InlineData(" 42 ", 200, 42, true)]
    [InlineData("{\"success\":true, \"errorcode\":0}", 200, -1, false)]
    [InlineData("12.5", 200, -1, false)]
    [InlineData("", 200, -1, false)]
    [InlineData("42", 500, 42, false)]
    public void The_backend_clock_is_read_from_plain_text(string reply, int status, int time, bool success)
    {
        using var request = WebRequest.PostForm(_echo.Url, EchoServer.Answer(reply, status)).Send();
        // The frames carry no game time and their number is practically unlimited; ten seconds of
        // real time end the wait if the request hangs.
        Runtime.Until(() => request.IsDone, "the request did not end", deltaTime: 0f, maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.Equal((time, success), ZGameUtils.ReadTime(request));
    }
}
