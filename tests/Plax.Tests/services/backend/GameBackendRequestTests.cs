/*
 * Starts a development backend on a database whose players table refuses updates, posts signed
 * envelopes to it over HTTP and reads back what it noted. InitializeAsync prepares the database
 * before the server opens it. The tests that make calls go through PostAsync, which signs the JSON
 * and returns the HTTP status, and then compare the server's Requests list and the failures
 * collected from its CallFailed event.
 */
using Microsoft.Data.Sqlite;
using Plax.DevServer.Backend;
using Plax.Engine.Storage;
using Plax.Services.Backend;

namespace Plax.Tests.Services.Backend;

/// <summary>What the development backend notes of each request: its body and the answer that went out.</summary>
public sealed class GameBackendRequestTests : IAsyncLifetime
{
    /// <summary>
    /// A test changes the score by replacing ":5", so that text must occur only once here. The
    /// public key must stay the one the server is started with.
    /// </summary>
    private const string Score = "{\"name\":\"A\", \"id\":\"7\", \"score\":5, \"publickey\":\"pk\", \"section\":\"players\", \"action\":\"update_score\"}";
    private const string Time = "{\"publickey\":\"pk\", \"section\":\"gameutils\", \"action\":\"time\"}";

    private readonly HttpClient _http = new();
    private readonly PrivateTemporaryFolder _folder = new();
    private readonly List<(string Call, Exception Fault)> _failures = new();
    private GameBackendServer _backend = null!;

    public async Task InitializeAsync()
    {
        var database = Path.Combine(_folder.Path, "backend.db");
        // Without pooling, disposing the connection really closes the file. A pooled connection
        // would keep it open, and the folder might then not be deletable.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // A database that passes the start check (a new row stores) but fails on a player's second score.
            command.CommandText = """
                CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, player TEXT NOT NULL,
                    score INTEGER NOT NULL, reached INTEGER NOT NULL);
                CREATE TRIGGER full BEFORE UPDATE ON players BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
                """;
            command.ExecuteNonQuery();
        }
        _backend = await GameBackendServer.StartAsync(new GameBackendOptions("pk", "sk") { DatabasePath = database });
        _backend.CallFailed += (call, e) => _failures.Add((call, e));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server uses the database in the folder, so it has to stop before the folder goes.
        await _backend.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// The hash is the MD5 of the JSON text followed by the private key, sent beside the Base64 of
    /// the same text. Another key gives a well-formed request with a wrong hash.
    /// </summary>
    private async Task<int> PostAsync(string json, string key = "sk")
    {
        using var response = await _http.PostAsync(_backend.BaseUrl + "v1?publickey=pk", new FormUrlEncodedContent(new[]
        {
            KeyValuePair.Create("data", ZEncode.Base64(json)), KeyValuePair.Create("hash", ZEncode.MD5(json + key)),
        }));
        return (int)response.StatusCode;
    }

    [Fact]
    public async Task Each_request_is_noted_with_its_status_and_the_envelopes_success()
    {
        await PostAsync(Score);
        await PostAsync(Score, key: "wrong");
        await PostAsync(Time);
        // The fault replaces the call's normal answer until another is set for the same call: the
        // fourth request gets 503, the fifth 200 with a body that has no success to note.
        _backend.SetFault("gameutils/time", new BackendFault.Status(503));
        await PostAsync(Time);
        _backend.SetFault("gameutils/time", BackendFault.NotJson);
        await PostAsync(Time);

        Assert.Equal(
            ["HTTP 200, success true", "HTTP 200, success false", "HTTP 200", "HTTP 503", "HTTP 200"],
            _backend.Requests.Select(r => r.Outcome));
        // The noted body is the decoded JSON, also for the request whose signature was refused.
        Assert.Equal([Score, Score, Time, Time, Time], _backend.Requests.Select(r => r.Body));
        Assert.Empty(_failures);
    }

    [Fact]
    public async Task A_call_that_fails_inside_the_backend_is_answered_with_500_and_reported()
    {
        Assert.Equal(200, await PostAsync(Score));

        // 9 beats the stored 5, so the existing row must be updated and the trigger aborts that.
        Assert.Equal(500, await PostAsync(Score.Replace(":5", ":9")));

        Assert.Equal("HTTP 500", _backend.Requests[^1].Outcome);
        var (call, fault) = Assert.Single(_failures);
        Assert.Equal("players/update_score", call);
        Assert.Contains("database or disk is full", fault.Message);
        // The aborted update leaves the first score in place.
        Assert.Equal(5, Assert.Single(_backend.Scores).Score);
    }

    [Theory]
    [InlineData(null, null, "no reply")]
    [InlineData(200, true, "HTTP 200, success true")]
    [InlineData(200, false, "HTTP 200, success false")]
    [InlineData(500, null, "HTTP 500")]
    public void The_outcome_reads_as_the_summary_shows_it(int? status, bool? success, string outcome) =>
        Assert.Equal(outcome, new BackendRequest("{}", status, success).Outcome);
}
