namespace Plax.DevServer.Backend;

/// <summary>Why the development backend's database cannot keep scores: each cause has its own remedy.</summary>
public enum BackendDatabaseFault
{
    /// <summary>Damaged, or not a database (SQLite 11 or 26, or the integrity check fails): only deleting it helps.</summary>
    Damaged,

    /// <summary>A players table of other columns: another program's file.</summary>
    OtherShape,

    /// <summary>The disk is full (SQLite 13); the scores are intact.</summary>
    DiskFull,

    /// <summary>The file or its folder may not be written (SQLite 8, 14 or 3); the scores are intact.</summary>
    CannotWrite,

    /// <summary>Another program holds the database (SQLite 5 or 6).</summary>
    InUse,

    /// <summary>The disk failed a read or a write (SQLite 10).</summary>
    IoError,

    /// <summary>Any other failure.</summary>
    Other,
}
