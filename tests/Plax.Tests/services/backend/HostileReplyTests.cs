/*
 * Sends chosen raw text back as the backend's leaderboard reply and checks what the caller and the
 * log receive. Answer plants the text as a fault on the call, starts a timed request and steps the
 * runtime until a response has come. Each test loads the scene before asking, and those that
 * change a limit set it before loading.
 */
using Plax.DevServer.Backend;
using Plax.Services.Backend;

namespace Plax.Tests.Services.Backend;

/// <summary>Backend replies that are huge, start with a byte-order mark or carry terminal text, through the score service.</summary>
public class HostileReplyTests : BackendSceneTest
{
    /// <summary>
    /// Section and action joined by a slash. It must name the same call that Answer starts, or the
    /// planted reply would not be used.
    /// </summary>
    private const string Call = "players/get_leaderboard";


    /// <summary>
    /// The callbacks all store into one local, so a failed call is returned just like a successful
    /// one. Calling it again replaces the planted reply.
    /// </summary>
    private ZResponse Answer(string reply)
    {
        Backend.SetFault(Call, new BackendFault.Reply(reply));
        ZResponse? response = null;
        ZRequestRoutines.Start("players", "get_leaderboard",
            ZRequestRoutines.Timed("players", "get_leaderboard", null, 10, r => response = r, r => response = r), r => response = r);
        Runtime.Settle(() => response is not null, "no response came");
        return response!;
    }

    [Fact]
    public void A_reply_that_starts_with_a_byte_order_mark_is_read_as_its_envelope()
    {
        LoadScene();
        var response = Answer("\uFEFF{\"success\": true, \"errorcode\": 0, \"players\": []}");
        Assert.True(response.success);
        Assert.Equal(0, response.errorcode);
    }

    [Fact]
    public void A_reply_past_four_mebibytes_ends_its_call_with_a_general_error_naming_the_limit()
    {
        LoadScene();
        // One byte over 4 * 1024 * 1024 = 4194304; the text is ASCII, so characters and bytes are
        // equal in number.
        var response = Answer(new string('x', 4 * 1024 * 1024 + 1));
        Assert.False(response.success);
        Assert.Equal(1, response.errorcode);
        Assert.Equal("reply larger than 4194304 bytes", response.errormessage);

        // A reply just under the limit is read.
        var whole = Answer("{\"success\": false, \"errorcode\": 7, \"errormessage\": \"" + new string('y', 4 * 1024 * 1024 - 60) + "\"}");
        // The text around the filler takes 54 characters, so the reply is six bytes short of the
        // limit. The 7 can only come from the parsed envelope.
        Assert.Equal(7, whole.errorcode);
    }

    [Fact]
    public void The_reply_limit_is_a_setting()
    {
        Runtime.Settings.Set(ZRequest.MaxReplySetting, "100");
        LoadScene();
        Assert.Equal("reply larger than 100 bytes", Answer(new string('z', 101)).errormessage);
    }

    [Fact]
    public void A_failure_line_shows_the_start_of_a_long_raw_reply_and_its_length_while_the_caller_gets_it_whole()
    {
        var manager = LoadScene();
        // The line break comes after 1011 characters, so the cut at 300 keeps the forged line out
        // of the log. The whole text has 1038 characters, the number the log line must end with.
        var raw = "<html>\u001b[31m" + new string('m', 1000) + "\n[error] forged line</html>";
        Backend.SetFault(Call, new BackendFault.Reply(raw));
        var errors = new List<int>();
        Plax_ServerManager.EventRequestedLeaderboardError += errors.Add;
        manager.GetLeaderboard();
        Runtime.Settle(() => errors.Count == 1, "no error came back");

        var line = Assert.Single(Logs.Messages, m => m.StartsWith("Get leaderboard error: 1 -- ", StringComparison.Ordinal));
        Assert.Equal("Get leaderboard error: 1 -- " + raw[..300] + "… (" + raw.Length + " characters)", line);
        // The error event carries only the code, so a second call fetches the message to compare.
        Assert.Equal(raw, Answer(raw).errormessage);
    }

    [Fact]
    public void A_reply_of_more_values_than_the_setting_ends_its_call_as_too_large()
    {
        Runtime.Settings.Set(ZRequest.MaxReplyValuesSetting, "10");
        LoadScene();
        // The envelope, its three members and the list's elements.
        Assert.Equal("reply larger than 10 values", Answer("{\"success\": true, \"errorcode\": 0, \"players\": [1, 2, 3, 4, 5, 6, 7]}").errormessage);
        // 1 + 3 + 6 = 10 values, exactly the limit and still read; the seven elements above make
        // 11.
        Assert.True(Answer("{\"success\": true, \"errorcode\": 0, \"players\": [1, 2, 3, 4, 5, 6]}").success);
    }

    [Theory]
    [InlineData("0,")]
    [InlineData("{},")]
    [InlineData("[],")]
    [InlineData("\"\",")]
    public void Four_mebibytes_of_small_entries_end_the_call_as_too_large_without_a_line_per_entry(string entry)
    {
        LoadScene();
        // The 100 leaves room for the envelope, so the byte limit is not what ends the call. "0,"
        // gives 2097102 entries and the three-character ones 1398068, both far above 262144
        // values. The last comma is trimmed to keep the JSON valid.
        var players = string.Concat(Enumerable.Repeat(entry, (4 * 1024 * 1024 - 100) / entry.Length)).TrimEnd(',');

        var response = Answer("{\"success\": true, \"errorcode\": 0, \"players\": [" + players + "]}");

        Assert.Equal("reply larger than 262144 values", response.errormessage);
        Assert.Empty(Logs.Warnings);
    }
}
