/*
 * Prepares SQLite files in a private folder, starts the development backend on them and checks
 * whether it accepts or refuses them. Make writes a database through SQL, and Damage then
 * overwrites bytes of the closed file. A refused start must throw a BackendDatabaseException with
 * the right cause and leave the file byte for byte as it was; a sound or missing database must
 * start. The mapping from SQLite error codes to cause and advice is tested separately, without a
 * file.
 */
using Microsoft.Data.Sqlite;
using Plax.DevServer.Backend;
using Plax.Engine.Storage;

namespace Plax.Tests.Services.Backend;

/// <summary>The development backend's database is checked whole at start: one that opens but cannot keep scores is refused.</summary>
public sealed class GameBackendDatabaseTests : IDisposable
{
    /// <summary>
    /// This is the shape the backend accepts. The case of an id that is not the key is derived from
    /// it by cutting out " PRIMARY KEY", so that text must stay in it.
    /// </summary>
    private const string Table = """
        CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, player TEXT NOT NULL,
            score INTEGER NOT NULL, reached INTEGER NOT NULL)
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// database.
    /// </summary>
    private readonly PrivateTemporaryFolder _folder = new();
    private string Database => Path.Combine(_folder.Path, "backend.db");

    public void Dispose() => _folder.Dispose();

    private GameBackendOptions Options => new("pk", "sk") { DatabasePath = Database };

    /// <summary>
    /// Player i gets score i and a name of 200 characters. With 200 players that is over 40,000
    /// bytes, enough to spread the table over several pages.
    /// </summary>
    private void Make(string sql, int players = 0)
    {
        // Without pooling the file is really closed when the connection is disposed, so it can be
        // overwritten or opened by the backend afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql + ";" + string.Concat(Enumerable.Range(0, players).Select(i =>
            $"INSERT INTO players VALUES ('{i}', '{new string('n', 200)}', 'e', 'p', {i}, {i});"));
        command.ExecuteNonQuery();
    }

    // Overwrites bytes of the file, as a damaged disk or a stray writer would.
    private void Damage(int offset, byte[] bytes)
    {
        using var file = File.OpenWrite(Database);
        file.Position = offset;
        file.Write(bytes);
    }

    /// <summary>
    /// The first text of each row is also the key of the switch in the test. A row without a
    /// matching case would make no file, and the test would fail when reading it.
    /// </summary>
    public static TheoryData<string, string, BackendDatabaseFault> Faults => new()
    {
        { "a players table of other columns", "its players table has the columns (id TEXT), not (id TEXT PRIMARY KEY, name TEXT NOT NULL,", BackendDatabaseFault.OtherShape },
        { "an id that is not the key", "its players table has the columns (id TEXT, name TEXT NOT NULL", BackendDatabaseFault.OtherShape },
        { "a damaged table root page", "malformed", BackendDatabaseFault.Damaged },
        { "a damaged leaf page", "damaged", BackendDatabaseFault.Damaged },
        { "a file that may only be read", "it cannot be written: SQLite Error 8: 'attempt to write a readonly database'", BackendDatabaseFault.CannotWrite },
        { "no database at all", "file is not a database", BackendDatabaseFault.Damaged },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_database_that_opens_but_cannot_keep_scores_is_refused_at_start_and_left_as_it_was(string fault, string reason, BackendDatabaseFault cause)
    {
        switch (fault)
        {
            case "a players table of other columns":
                Make("CREATE TABLE players (id TEXT)");
                break;
            case "an id that is not the key":
                Make(Table.Replace(" PRIMARY KEY", ""));
                break;
            case "a damaged table root page":
                Make(Table, players: 200);
                // With pages of 4096 bytes this is the whole second page, the root of the players
                // table. The first page, with the file header and the schema, stays intact, so the
                // file still opens.
                Damage(4096, Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                break;
            case "a damaged leaf page":
                // The damage runs from byte 16,584 to 18,584, inside the fifth page (16,384 to
                // 20,480). That page's header and the table's root survive, so only a check that
                // reads the rows themselves can find it.
                Make(Table, players: 200);
                // Past the page header: the cells of a page in the middle of the table.
                Damage(4 * 4096 + 200, Enumerable.Repeat((byte)0x5A, 2000).ToArray());
                break;
            case "a file that may only be read":
                // A file format write version above 2: SQLite opens the file for reading only, the superuser included.
                Make(Table, players: 1);
                Damage(18, [3]);
                break;
            case "no database at all":
                File.WriteAllText(Database, new string('x', 4096));
                break;
        }
        // Read after the damage was done, so the comparison at the end covers only what the
        // refused start did to the file.
        var before = File.ReadAllBytes(Database);

        var refused = await Assert.ThrowsAnyAsync<Exception>(() => GameBackendServer.StartAsync(Options));

        var database = Assert.IsType<BackendDatabaseException>(refused);
        Assert.Contains(reason, database.Message);
        Assert.Equal(cause, database.Fault);
        Assert.Equal(before, File.ReadAllBytes(Database));
    }

    /// <summary>
    /// 266 is 256 + 10, an extended SQLite code whose low byte is the primary code 10, so it must
    /// lead to the same cause as 10 itself.
    /// </summary>
    [Theory]
    [InlineData(11, BackendDatabaseFault.Damaged, "delete it")]
    [InlineData(26, BackendDatabaseFault.Damaged, "delete it")]
    [InlineData(13, BackendDatabaseFault.DiskFull, "free space on its disk and run again; the scores are kept")]
    [InlineData(8, BackendDatabaseFault.CannotWrite, "make it and its folder writable or run with another --data folder; the scores are kept")]
    [InlineData(14, BackendDatabaseFault.CannotWrite, "writable")]
    [InlineData(3, BackendDatabaseFault.CannotWrite, "writable")]
    [InlineData(5, BackendDatabaseFault.InUse, "another program holds it")]
    [InlineData(6, BackendDatabaseFault.InUse, "another program holds it")]
    [InlineData(10, BackendDatabaseFault.IoError, "check its disk")]
    [InlineData(266, BackendDatabaseFault.IoError, "check its disk")]
    public void A_sqlite_failure_is_advised_by_its_cause_and_only_a_damaged_file_is_to_be_deleted(int code, BackendDatabaseFault cause, string advice)
    {
        var fault = BackendDatabaseException.Of(new SqliteException("SQLite Error", code), "it failed");

        Assert.Equal(cause, fault.Fault);
        Assert.Contains(advice, fault.Advice);
        // Checked both ways: advice for any other cause must not contain the word, since following
        // it would cost the player scores that can still be kept.
        Assert.Equal(cause == BackendDatabaseFault.Damaged, fault.Advice.Contains("delete", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_sound_database_keeps_its_scores_and_the_check_stores_nothing()
    {
        Make(Table, players: 3);

        await using var backend = await GameBackendServer.StartAsync(Options);

        // The highest score comes first. A row left behind by the check at start would appear here
        // as a fourth id.
        Assert.Equal(["2", "1", "0"], backend.Scores.Select(s => s.Id));
    }

    [Fact]
    public async Task A_missing_database_is_made_and_checked()
    {
        await using var backend = await GameBackendServer.StartAsync(Options);

        Assert.Empty(backend.Scores);
        Assert.True(File.Exists(Database));
    }
}
