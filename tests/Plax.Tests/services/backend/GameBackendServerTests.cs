/*
 * Exercises the development backend over real HTTP: how it checks a signed envelope, keeps scores
 * and orders the leaderboard. xUnit makes a new instance of the class for each test, so
 * InitializeAsync gives each one a server of its own. PostAsync sends the data, hash, query and
 * path it is given, which lets a test break one part at a time, and returns the status with the
 * parsed reply. The restart test also starts two servers of its own, one after the other, on a
 * single database file.
 */
using System.Net;
using System.Text.Json;
using Plax.DevServer.Backend;
using Plax.Engine.Storage;
using Plax.Services.Backend;

namespace Plax.Tests.Services.Backend;

public class GameBackendServerTests : IAsyncLifetime
{
    private const string PublicKey = "pk";
    private const string PrivateKey = "sk";

    private readonly HttpClient _http = new();
    private GameBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await GameBackendServer.StartAsync(new GameBackendOptions(PublicKey, PrivateKey));

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// The hash covers the JSON text itself, not its Base64, with the key appended. Another key
    /// gives a hash of the right form and the wrong value.
    /// </summary>
    private static string Signed(string json, string key = PrivateKey) => ZEncode.MD5(json + key);

    /// <summary>
    /// A null data or hash leaves that form field out altogether. The body is parsed whatever the
    /// status, so a reply that is not JSON throws here.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Reply)> PostAsync(string? data, string? hash, string query = "?publickey=" + PublicKey, string path = "v1")
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (data is not null) fields.Add(KeyValuePair.Create("data", data));
        if (hash is not null) fields.Add(KeyValuePair.Create("hash", hash));
        using var response = await _http.PostAsync(_backend.BaseUrl + path + query, new FormUrlEncodedContent(fields));
        // Clone detaches the root element from its JsonDocument, which is not kept.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// The valid request from which others are made by text replacement. Replace changes every
    /// occurrence, so 5, "7", "pk" and update_score must each occur only once.
    /// </summary>
    private const string Score = "{\"name\":\"A\", \"id\":\"7\", \"score\":5, \"publickey\":\"pk\", \"section\":\"players\", \"action\":\"update_score\"}";

    /// <summary>
    /// Rows that alter the JSON sign the altered text, so the hash holds and the refusal comes from
    /// another check. The public key is checked both in the query and inside the JSON. An
    /// upper-case hash is refused, so the comparison is case-sensitive. The last two rows show that
    /// the score must be a whole number and the id a string: 5.5 and an unquoted 7 are invalid
    /// members.
    /// </summary>
    public static TheoryData<string?, string?, string, int> Refusals => new()
    {
        { null, Signed(Score), "?publickey=pk", GameBackendServer.ErrorMalformedRequest },
        { ZEncode.Base64(Score), null, "?publickey=pk", GameBackendServer.ErrorMalformedRequest },
        { "not base64!", Signed("x"), "?publickey=pk", GameBackendServer.ErrorMalformedRequest },
        { ZEncode.Base64(Score), Signed(Score, "other"), "?publickey=pk", GameBackendServer.ErrorBadSignature },
        { ZEncode.Base64(Score), Signed(Score).ToUpperInvariant(), "?publickey=pk", GameBackendServer.ErrorBadSignature },
        { ZEncode.Base64(Score), Signed(Score), "?publickey=other", GameBackendServer.ErrorUnknownPublicKey },
        { ZEncode.Base64(Score), Signed(Score), "", GameBackendServer.ErrorUnknownPublicKey },
        { ZEncode.Base64(Score.Replace("\"pk\"", "\"other\"")), Signed(Score.Replace("\"pk\"", "\"other\"")), "?publickey=pk", GameBackendServer.ErrorUnknownPublicKey },
        { ZEncode.Base64("{\"a\":"), Signed("{\"a\":"), "?publickey=pk", GameBackendServer.ErrorMalformedRequest },
        { ZEncode.Base64("[1]"), Signed("[1]"), "?publickey=pk", GameBackendServer.ErrorMalformedRequest },
        { ZEncode.Base64(Score.Replace("update_score", "drop_table")), Signed(Score.Replace("update_score", "drop_table")), "?publickey=pk", GameBackendServer.ErrorUnknownCall },
        { ZEncode.Base64(Score.Replace("5", "5.5")), Signed(Score.Replace("5", "5.5")), "?publickey=pk", GameBackendServer.ErrorInvalidMembers },
        { ZEncode.Base64(Score.Replace("\"7\"", "7")), Signed(Score.Replace("\"7\"", "7")), "?publickey=pk", GameBackendServer.ErrorInvalidMembers },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_it_cannot_accept_gets_an_error_envelope_with_status_200_and_stores_nothing(string? data, string? hash, string query, int errorcode)
    {
        var (status, reply) = await PostAsync(data, hash, query);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(reply.GetProperty("success").GetBoolean());
        Assert.Equal(errorcode, reply.GetProperty("errorcode").GetInt32());
        Assert.NotEmpty(reply.GetProperty("errormessage").GetString()!);
        Assert.Empty(_backend.Scores);
    }

    [Fact]
    public async Task A_signed_score_is_kept_at_its_best_and_an_id_with_sql_in_it_is_only_text()
    {
        // For id 7 the 9 replaces the 5 and the later 3 changes nothing. The last id would end a
        // quoted SQL value and drop the table if it were pasted into a statement.
        foreach (var (id, score) in new[] { ("7", 5), ("7", 9), ("7", 3), ("x'); DROP TABLE players; --", 4) })
        {
            // Serialize adds the quotes and escapes the id, so the JSON stays valid whatever
            // characters the id holds.
            var json = Score.Replace("\"7\"", JsonSerializer.Serialize(id)).Replace(":5", ":" + score);
            var (_, reply) = await PostAsync(ZEncode.Base64(json), Signed(json));
            Assert.True(reply.GetProperty("success").GetBoolean());
        }

        Assert.Equal(new[] { ("7", 9), ("x'); DROP TABLE players; --", 4) }, _backend.Scores.Select(s => (s.Id, s.Score)));
        // Four bodies arrived for two stored rows, so the lower score was received and not lost on
        // the way.
        Assert.Equal(4, _backend.RequestBodies.Count);
    }

    [Fact]
    public async Task Another_path_or_method_is_not_found()
    {
        var (status, reply) = await PostAsync(ZEncode.Base64(Score), Signed(Score), path: "v2");
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.False(reply.GetProperty("success").GetBoolean());
        // PostAsync can only post, so the wrong method is tried directly on the right path.
        using var get = await _http.GetAsync(_backend.BaseUrl + "v1?publickey=pk");
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
    }

    [Fact]
    public async Task Scores_persist_in_the_database_file_across_restarts()
    {
        // Declared before the second server, so it is disposed after it, once the database is no
        // longer in use.
        using var folder = new PrivateTemporaryFolder();
        var options = new GameBackendOptions(PublicKey, PrivateKey) { DatabasePath = Path.Combine(folder.Path, "backend.db") };
        // The first server is disposed at the end of this block, before the second starts, so the
        // score can reach the second only through the file.
        await using (var first = await GameBackendServer.StartAsync(options))
        {
            // PostAsync always talks to the server in _backend, so this request is built by hand.
            using var response = await _http.PostAsync(first.BaseUrl + "v1?publickey=pk", new FormUrlEncodedContent(new[]
            {
                KeyValuePair.Create("data", ZEncode.Base64(Score)), KeyValuePair.Create("hash", Signed(Score)),
            }));
            Assert.Single(first.Scores);
        }
        await using var second = await GameBackendServer.StartAsync(options);
        // The members the request did not send come back as empty texts.
        Assert.Equal(new PlayerScore("7", "A", "", "", 5), Assert.Single(second.Scores));
    }

    [Fact]
    public async Task Leaderboard_entries_leave_the_email_out_and_equal_scores_rank_by_who_reached_them_first()
    {
        // Player 2 reaches 8 first, then 3, and 1 climbs from 5 to 8 last, which gives 2, 3, 1.
        // Ranking ties by first appearance would put 1 in front.
        foreach (var (id, score) in new[] { ("1", 5), ("2", 8), ("3", 8), ("1", 8) })
        {
            // Each submission carries an email; otherwise its absence from the reply would show
            // nothing.
            var json = $"{{\"name\":\"N{id}\", \"id\":\"{id}\", \"score\":{score}, \"email\":\"n{id}@example.com\", \"publickey\":\"pk\", \"section\":\"players\", \"action\":\"update_score\"}}";
            await PostAsync(ZEncode.Base64(json), Signed(json));
        }
        const string ask = "{\"publickey\":\"pk\", \"section\":\"players\", \"action\":\"get_leaderboard\"}";

        var (_, reply) = await PostAsync(ZEncode.Base64(ask), Signed(ask));

        var players = reply.GetProperty("players").EnumerateArray().ToArray();
        Assert.Equal(new[] { "2", "3", "1" }, players.Select(p => p.GetProperty("id").GetString()));
        Assert.All(players, p => Assert.False(p.TryGetProperty("email", out _)));
        // The names are compared in order, so an extra, missing or moved envelope member fails.
        Assert.Equal(new[] { "success", "errorcode", "errormessage", "players" }, reply.EnumerateObject().Select(m => m.Name));
    }

    [Fact]
    public void The_options_text_leaves_the_keys_out()
    {
        // Long, distinctive keys are used because a short one could match other text by chance.
        var text = new GameBackendOptions("public-key-value", "private-key-value").ToString();
        Assert.DoesNotContain("private-key-value", text);
        Assert.DoesNotContain("public-key-value", text);
    }
}
