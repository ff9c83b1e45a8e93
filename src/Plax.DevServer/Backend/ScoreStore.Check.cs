using Microsoft.Data.Sqlite;

namespace Plax.DevServer.Backend;

internal sealed partial class ScoreStore
{
    /// <summary>
    /// Fails unless the store can keep scores. Opening reads only the file's header, and the table is made
    /// only when missing: a damaged page, a players table of another shape or a read-only file would pass
    /// and fail every call later.
    /// </summary>
    /// <exception cref="BackendDatabaseException">The database is damaged, of another shape, or cannot be written (full, read-only, in use, failing).</exception>
    private void Check()
    {
        var problems = Rows("PRAGMA quick_check", r => r.GetString(0));
        if (problems is not ["ok"]) throw new BackendDatabaseException($"it is damaged: {string.Join("; ", problems.Take(3))}", BackendDatabaseFault.Damaged);
        var columns = Rows("PRAGMA table_info(players)", r => $"{r.GetString(1)} {r.GetString(2)}{(r.GetInt32(3) != 0 ? " NOT NULL" : "")}{(r.GetInt32(5) != 0 ? " PRIMARY KEY" : "")}");
        if (!columns.SequenceEqual(Columns))
            throw new BackendDatabaseException($"its players table has the columns ({string.Join(", ", columns)}), not ({string.Join(", ", Columns)})", BackendDatabaseFault.OtherShape);
        try
        {
            // A write that is rolled back: a read-only file or a locked one fails here, not at the first score.
            using var transaction = _connection.BeginTransaction();
            Submit(new PlayerScore("", "", "", "", 0));
            transaction.Rollback();
        }
        catch (SqliteException e)
        {
            throw BackendDatabaseException.Of(e, $"it cannot be written: {e.Message}");
        }
    }

    private static readonly string[] Columns =
        ["id TEXT PRIMARY KEY", "name TEXT NOT NULL", "email TEXT NOT NULL", "player TEXT NOT NULL", "score INTEGER NOT NULL", "reached INTEGER NOT NULL"];

    private List<T> Rows<T>(string sql, Func<SqliteDataReader, T> row)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(row(reader));
            return rows;
        }
    }
}
