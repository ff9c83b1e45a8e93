using System.Runtime.InteropServices;

namespace Plax.Engine.Storage;

// Files named from outside the data folder (a file given on a command line, a tool's input): opened and
// then checked, and read within a bound, as the folder's own are, but reached through links, as a user
// names a file.
public static partial class DataFile
{
    /// <summary>
    /// Opens the regular file at <paramref name="path"/>, reached through links, for reading as a stream of
    /// at most <paramref name="maxBytes"/>: a folder, FIFO, device or socket (or a link to one) is refused
    /// without being waited on, a file larger at the open fails there, and a read that would go past the
    /// bound (the file grew) fails, each with an <see cref="IOException"/>.
    /// </summary>
    public static Stream OpenReadFollowingLinks(string path, long maxBytes) => Bounded(OpenFollowingLinks(path), path, maxBytes);

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, reached through links, of at most
    /// <paramref name="maxBytes"/>, as <see cref="OpenReadFollowingLinks"/> opens it.
    /// </summary>
    public static byte[] ReadAllBytesFollowingLinks(string path, long maxBytes) => ReadWhole(OpenReadFollowingLinks(path, maxBytes));

    // As Open for reading, links followed: O_NONBLOCK alone, so a FIFO is not waited on, and the open file
    // checked to be a regular one.
    private static FileStream OpenFollowingLinks(string path)
    {
        if (!OpensNatively)
        {
            if (KindAtEnd(path) is { } kind && kind != DataEntryKind.File) throw NotAFile(path, Describe(kind));
            return File.OpenRead(path);
        }
        var descriptor = open(path, OpenNonBlocking | OpenNoTerminal | OpenCloseOnExec, 0);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            // ELOOP: links that lead round in a loop; ENXIO: a socket, or a device with nothing behind it.
            throw error switch
            {
                40 => NotAFile(path, "a loop of links"),
                6 => NotAFile(path, KindAtEnd(path) is { } end && end != DataEntryKind.File ? Describe(end) : "not a regular file"),
                _ => OpenFailure(path, error),
            };
        }
        return Checked(descriptor, path, FileAccess.Read, ownFile: false, bufferSize: 4096);
    }

    // The kind of the entry a path ends at, its links followed; null when there is none.
    private static DataEntryKind? KindAtEnd(string path)
    {
        try
        {
            return KindOf(File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
