using Microsoft.Data.Sqlite;

namespace Plax.DevServer.Backend;

/// <summary>The best score per user id, in SQLite (a file, or memory). One connection, used under a lock.</summary>
internal sealed partial class ScoreStore : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly object _gate = new();

    public ScoreStore(string? path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = path is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            Execute("""
                CREATE TABLE IF NOT EXISTS players (
                    id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    email TEXT NOT NULL,
                    player TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    reached INTEGER NOT NULL)
                """);
            Check();
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            throw BackendDatabaseException.Of(e, e.Message);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts SQLite's first use on another thread: its native library loaded and its connection and
    /// command code compiled (tens of milliseconds), so that a store opened soon after finds them ready.
    /// Works in memory only; a fault here is the store's to report when it opens.
    /// </summary>
    public static void Prepare() => _ = Task.Run(() =>
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1";
        command.ExecuteScalar();
    });

    /// <summary>Keeps <paramref name="entry"/>'s score when it beats the stored one; name, e-mail and player always follow the latest submission.</summary>
    public void Submit(PlayerScore entry)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = """
                INSERT INTO players (id, name, email, player, score, reached)
                VALUES ($id, $name, $email, $player, $score, (SELECT COALESCE(MAX(reached), 0) + 1 FROM players))
                ON CONFLICT (id) DO UPDATE SET
                    name = excluded.name,
                    email = excluded.email,
                    player = excluded.player,
                    reached = CASE WHEN excluded.score > players.score THEN excluded.reached ELSE players.reached END,
                    score = MAX(players.score, excluded.score)
                """;
            command.Parameters.AddWithValue("$id", entry.Id);
            command.Parameters.AddWithValue("$name", entry.Name);
            command.Parameters.AddWithValue("$email", entry.Email);
            command.Parameters.AddWithValue("$player", entry.Player);
            command.Parameters.AddWithValue("$score", entry.Score);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The best scores, highest first; of equal scores the one reached first.</summary>
    public IReadOnlyList<PlayerScore> Ranking(int limit) =>
        Query("SELECT id, name, email, player, score FROM players ORDER BY score DESC, reached ASC LIMIT $limit", ("$limit", limit));

    public PlayerScore? Find(string id) =>
        Query("SELECT id, name, email, player, score FROM players WHERE id = $id", ("$id", id)).FirstOrDefault();

    private List<PlayerScore> Query(string sql, (string Name, object Value) parameter)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue(parameter.Name, parameter.Value);
            using var reader = command.ExecuteReader();
            var rows = new List<PlayerScore>();
            while (reader.Read())
                rows.Add(new PlayerScore(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4)));
            return rows;
        }
    }

    private void Execute(string sql)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }
}
