/*
 * Runs the host in the test process against a data folder whose scores file is absent, unusable or
 * made to fail midway. An unusable file must stop the start with one line of advice on standard
 * error. The other sessions get as far as submitting a score, and their backend calls are read
 * from the summary in the output. Each test has its own data folder, so no scores carry over.
 */
using Microsoft.Data.Sqlite;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host.DataFolder;
using Plax.Host.Hosting;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>The development backend the host serves, as the summary and the log report it.</summary>
public sealed class HostBackendTests : IDisposable
{
    private const string Launch = "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan";

    private readonly PrivateTemporaryFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Takes the lines after the heading for as long as they are indented by three spaces, and cuts
    /// the indent off. The first line without it, such as the next heading, ends the list.
    /// </summary>
    internal static List<string> BackendCalls(string output)
    {
        var lines = output.Split('\n');
        var start = Array.IndexOf(lines, "== backend calls:") + 1;
        return lines.Skip(start).TakeWhile(l => l.StartsWith("   ", StringComparison.Ordinal)).Select(l => l[3..]).ToList();
    }

    [Theory]
    [InlineData("damaged", "delete it or run with another --data folder or --fresh")]
    [InlineData("other columns", "its players table has the columns (id TEXT, score INTEGER), not (id TEXT PRIMARY KEY")]
    [InlineData("other columns", "it is not this backend's file: move it aside or run with another --data folder or --fresh")]
    [InlineData("read-only", "cannot be written: SQLite Error 8")]
    [InlineData("read-only", "make it and its folder writable or run with another --data folder; the scores are kept")]
    public void A_scores_file_that_cannot_be_used_is_refused_with_the_advice_of_its_cause(string fault, string expected)
    {
        // The file is put where the host looks for its database, before the host starts, so the
        // host meets it as one left by an earlier run.
        var database = Path.Combine(_data.Path, DataFolderEntries.DatabaseFile);
        switch (fault)
        {
            case "damaged":
                // Plain text lacks the header every SQLite database starts with, so this cannot be
                // opened as one.
                File.WriteAllText(database, new string('x', 4096));
                break;
            case "other columns":
                SqliteFiles.Make(database, "CREATE TABLE players (id TEXT, score INTEGER)");
                break;
            case "read-only":
                // The columns are the ones the backend expects, so the check of the table passes
                // and only writing can fail.
                SqliteFiles.Make(database, "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reached INTEGER NOT NULL)");
                // A file format write version above 2: SQLite reads the file but will not write it, the superuser included.
                using (var file = File.OpenWrite(database))
                {
                    // Byte 18 of the SQLite header is the write version. The read version in byte
                    // 19 stays as it was, which keeps the file readable.
                    file.Position = 18;
                    file.WriteByte(3);
                }
                break;
        }

        var (code, _, error) = HostEntry.Run(Launch, "--data", _data.Path, "--seconds", "1");

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"plax host: the development game backend's scores file {database} cannot be used (", line);
        Assert.Contains(expected, line);
        // Deleting is advised only for a damaged file. The other causes leave a readable file
        // whose contents may matter, so their advice must not mention it.
        Assert.Equal(fault == "damaged", line.Contains("delete it", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_backend_call_of_the_summary_ends_with_what_the_backend_answered()
    {
        var (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--seed", "7");

        Assert.True(code == 0, output + error);
        var calls = BackendCalls(output);
        Assert.Contains(calls, c => c.Contains("\"action\":\"update_score\"", StringComparison.Ordinal));
        // The closing brace ends the call's JSON, so the answer has to follow it directly.
        Assert.All(calls, c => Assert.EndsWith("} -> HTTP 200, success true", c));
    }

    [Fact]
    public void A_failure_inside_the_development_backend_is_an_error_of_the_run_and_its_call_shows_http_500()
    {
        // A database that passes the start check but fails on the player's second score, as a full disk would.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder
               { DataSource = Path.Combine(_data.Path, DataFolderEntries.DatabaseFile), Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The trigger fires on updates only, so the player's row must already exist. Its id
            // 100001 is the one in the launch string, which makes the submitted score an update of
            // that row, and the update aborts.
            command.CommandText = """
                CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, player TEXT NOT NULL,
                    score INTEGER NOT NULL, reached INTEGER NOT NULL);
                INSERT INTO players VALUES ('100001', 'Fan', 'fan@example.com', 'velkora_7', 1, 1);
                CREATE TRIGGER full BEFORE UPDATE ON players BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
                """;
            command.ExecuteNonQuery();
        }

        var (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--seed", "7");

        // The run fails because of the logged error, though the session itself went on to its
        // summary.
        Assert.True(code == 1, output + error);
        var lines = output.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("[error] The development game backend failed on players/update_score: SqliteException: ", StringComparison.Ordinal)
            && l.Contains("database or disk is full", StringComparison.Ordinal));
        // The module's own line stays a message.
        Assert.Contains("Steps update error: 1 -- HTTP/1.1 500 Internal Server Error", lines);
        // Single shows that the failed score was submitted once and not sent again.
        var submitted = Assert.Single(BackendCalls(output), c => c.Contains("\"action\":\"update_score\"", StringComparison.Ordinal));
        Assert.EndsWith(" -> HTTP 500", submitted);
        // The output ends with a line break, so the last line that is not empty is taken. A count
        // of 1 shows that the module's own message was not counted as a second error.
        Assert.Equal("== 1 error(s) logged", lines.Last(l => l.Length > 0));
    }
}
