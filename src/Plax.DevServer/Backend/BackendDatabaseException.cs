using Microsoft.Data.Sqlite;

namespace Plax.DevServer.Backend;

/// <summary>
/// The development backend's database cannot keep scores: damaged, of another shape, full, read-only, in
/// use or failing; <see cref="Fault"/> says which, <see cref="Advice"/> what the user can do about it.
/// </summary>
public sealed class BackendDatabaseException(string message, BackendDatabaseFault fault, Exception? inner = null) : Exception(message, inner)
{
    public BackendDatabaseFault Fault { get; } = fault;

    /// <summary>What to do, by cause: deleting the file is advised only when it is damaged, since it loses every score.</summary>
    public string Advice => Fault switch
    {
        BackendDatabaseFault.Damaged => "delete it or run with another --data folder or --fresh",
        BackendDatabaseFault.OtherShape => "it is not this backend's file: move it aside or run with another --data folder or --fresh",
        BackendDatabaseFault.DiskFull => "free space on its disk and run again; the scores are kept",
        BackendDatabaseFault.CannotWrite => "make it and its folder writable or run with another --data folder; the scores are kept",
        BackendDatabaseFault.InUse => "another program holds it: end that program and run again; the scores are kept",
        BackendDatabaseFault.IoError => "check its disk and run again; the scores are kept",
        _ => "run with another --data folder or --fresh; the scores are kept",
    };

    /// <summary>The cause of a SQLite failure, by its primary result code.</summary>
    public static BackendDatabaseFault FaultOf(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        11 or 26 => BackendDatabaseFault.Damaged,
        13 => BackendDatabaseFault.DiskFull,
        8 or 14 or 3 => BackendDatabaseFault.CannotWrite,
        5 or 6 => BackendDatabaseFault.InUse,
        10 => BackendDatabaseFault.IoError,
        _ => BackendDatabaseFault.Other,
    };

    /// <summary>A SQLite failure met opening or checking the database, with <paramref name="reason"/> as its text.</summary>
    public static BackendDatabaseException Of(SqliteException e, string reason) => new(reason, FaultOf(e), e);
}
