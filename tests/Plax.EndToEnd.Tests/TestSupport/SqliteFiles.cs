using Microsoft.Data.Sqlite;

namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>SQLite files a test lays down in the host's place: a scores file of another shape, say.</summary>
internal static class SqliteFiles
{
    /// <summary>Runs <paramref name="sql"/> on the SQLite file at <paramref name="path"/>, made when missing.</summary>
    public static void Make(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
