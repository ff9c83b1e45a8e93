namespace Plax.Engine.Storage;

/// <summary>
/// What one look at an entry tells (statx), a link not followed: its kind, its number of names, its owner's
/// user id, its permission bits, its last write in UTC, its size in bytes and its group's id.
/// </summary>
public sealed record DataEntryStatus(DataEntryKind Kind, uint Links, uint Owner, UnixFileMode Mode, DateTime LastWrite, long Length, uint Group);
