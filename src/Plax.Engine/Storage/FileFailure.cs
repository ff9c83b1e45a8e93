namespace Plax.Engine.Storage;

/// <summary>
/// A file operation that failed on an entry, kept in its parts as well as told in words: the operation, the
/// path it was given (as its caller named it beneath its folder), the system's error number, and where the
/// message tells what the entry is, what was found and the words for it. A missing entry and a refused
/// access are thrown as the base library's own (<see cref="FileNotFoundException"/>,
/// <see cref="DirectoryNotFoundException"/>, <see cref="UnauthorizedAccessException"/>), which callers tell
/// apart by type, with the failure as their inner exception: <see cref="Of"/> finds it either way.
/// </summary>
public sealed class FileFailure : IOException
{
    internal FileFailure(FileOperation operation, string path, int error, string message, DataEntryKind? found = null)
        : base(message)
    {
        Operation = operation;
        Path = path;
        Error = error;
        Found = found;
    }

    // A failure whose message says what the entry named is: "NAMED is STATE".
    internal FileFailure(FileOperation operation, string path, int error, string named, string state, DataEntryKind? found)
        : this(operation, path, error, $"{named} is {state}", found)
    {
        Named = named;
        State = state;
    }

    /// <summary>The operation that failed.</summary>
    public FileOperation Operation { get; }

    /// <summary>The path the operation was given, as its caller named it (relative to its folder, or absolute).</summary>
    public string Path { get; }

    /// <summary>The system's error number (errno) of the call that failed; 0 where no call failed (what was found is not what the operation takes).</summary>
    public int Error { get; }

    /// <summary>
    /// What was found where the operation met the fault (the entry at the path, or a name on the way to it),
    /// when the message tells it: a link, a FIFO, a folder where a file was meant, a folder again where the
    /// system said there was none; null when the message tells the system's words alone.
    /// </summary>
    public DataEntryKind? Found { get; }

    /// <summary>The entry the message tells the state of, as it names it (the path, its file name, or a folder on the way); null for a message of another form.</summary>
    public string? Named { get; }

    /// <summary>What the message says <see cref="Named"/> is ("a link, not a folder", "there already", "larger than 1048576 bytes").</summary>
    public string? State { get; }

    /// <summary>Whether the message tells no more than the system's words for <see cref="Error"/> about the path.</summary>
    public bool ToldByError => Error != 0 && Found is null && State is null;

    /// <summary>The failure <paramref name="e"/> is, or the one a missing entry or a refused access thrown as the base library's own carries; null for any other exception.</summary>
    public static FileFailure? Of(Exception e) => e switch
    {
        FileFailure failure => failure,
        FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException when e.InnerException is FileFailure inner => inner,
        _ => null,
    };
}
