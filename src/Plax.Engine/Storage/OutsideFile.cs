using System.Runtime.InteropServices;
using Plax.Engine.Native;

namespace Plax.Engine.Storage;

/// <summary>
/// The one reader of files named from outside any folder held open (the settings file, a file given on a
/// command line, a tool's input): opened without waiting (O_NONBLOCK) and then checked to be a regular file,
/// and read within a bound, as the folders' own are, but reached through links, as a user names a file. One
/// check, made on the open file: a FIFO, a device or a folder is refused at once, a file too large at the open.
/// </summary>
public static class OutsideFile
{
    /// <summary>
    /// Opens the regular file at <paramref name="path"/>, reached through links, for reading as a stream of
    /// at most <paramref name="maxBytes"/>: a folder, FIFO, device or socket (or a link to one) is refused
    /// without being waited on, a file larger at the open fails there, and a read that would go past the
    /// bound (the file grew) fails, each with an <see cref="IOException"/>.
    /// </summary>
    public static Stream OpenRead(string path, long maxBytes) => DataRoot.Bounded(Open(path), path, maxBytes);

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, reached through links, of at most
    /// <paramref name="maxBytes"/>, as <see cref="OpenRead"/> opens it.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes) => DataRoot.ReadWhole(OpenRead(path, maxBytes));

    /// <summary>The text of that file, as <see cref="File.ReadAllText(string)"/> reads it (<see cref="FileText"/>).</summary>
    public static string ReadAllText(string path, long maxBytes) => FileText.Of(ReadAllBytes(path, maxBytes));

    // Links followed, O_NONBLOCK so a FIFO is not waited on, and the open file checked to be a regular one.
    private static FileStream Open(string path)
    {
        var descriptor = NativeCalls.Calls.Open(path, NativeCalls.OpenNonBlocking | NativeCalls.OpenNoTerminal | NativeCalls.OpenCloseOnExec, 0);
        // ELOOP: links that lead round in a loop; ENXIO: a socket, or a device with nothing behind it.
        if (descriptor < 0) throw DataRoot.Failure(FileOperation.OpenOutside, path, Marshal.GetLastPInvokeError(), found: () => KindAtEnd(path));
        return DataRoot.Checked(FileOperation.OpenOutside, descriptor, path, FileAccess.Read, ownFile: false, bufferSize: 4096);
    }

    /// <summary>
    /// What the entry <paramref name="path"/> ends at is, its links followed, from a look that opens nothing
    /// (for telling the user, before a read, what a named file is); null when there is none (a link to
    /// nothing included), and <see cref="DataEntryKind.Other"/> for a link whose end cannot be named as a path
    /// (a shell's "&lt;(...)").
    /// </summary>
    public static DataEntryKind? KindOf(string path) => KindAtEnd(path);

    // The kind of the entry a path ends at, its links followed; null when there is none.
    internal static DataEntryKind? KindAtEnd(string path)
    {
        try
        {
            var kind = DataRoot.StatusByPath(path)?.Kind;
            if (kind != DataEntryKind.Link) return kind;
            if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { } end && DataRoot.StatusByPath(end.FullName) is { } status) return status.Kind;
            return File.Exists(path) || Directory.Exists(path) ? DataEntryKind.Other : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
