namespace Plax.Engine.Storage;

/// <summary>
/// What one look at an entry tells, a link not followed: its kind, its number of names, and on Linux its
/// owner's user id and its permission bits, its last write in UTC, its size in bytes and its group's id
/// (null where the look does not tell them).
/// </summary>
public sealed record DataEntryStatus(DataEntryKind Kind, uint Links, uint? Owner, UnixFileMode? Mode, DateTime? LastWrite = null, long? Length = null, uint? Group = null);
