using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Plax.Engine.Native.NativeCalls;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    private const int NewFileMode = 0b110_110_110; // 0666, less the process's mask

    // Every open of a data file: a link is not followed and a FIFO or device not waited on.
    private static int OpenGuarded => OpenNoFollow | OpenNonBlocking | OpenNoTerminal | OpenCloseOnExec;

    // Opens first and checks the open file, so that nothing swapped in between a check and the open is read
    // or written: a link is not followed and a FIFO or device not waited on (O_NOFOLLOW | O_NONBLOCK), and
    // what was opened must be a regular file, of no other name when it is written in place. Beneath its data
    // folder, no folder on the way is a link either. A read is buffered unless readBuffer is 0.
    private FileStream Open(string path, bool append, int readBuffer = 4096)
    {
        var flags = OpenGuarded | (append ? OpenWriteOnly | OpenCreate | OpenAppending : 0);
        var stream = OpenChecked(path, flags, NewFileMode, append ? FileAccess.Write : FileAccess.Read, ownFile: append, bufferSize: append ? 0 : readBuffer);
        if (append) stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Makes a new regular file at <paramref name="path"/> and opens it for writing: the one way a file of the
    /// data folder is made. Any entry of that name fails it with an <see cref="IOException"/>: nothing there
    /// is opened, a link neither followed nor replaced.
    /// </summary>
    public FileStream CreateNew(string path) =>
        OpenChecked(path, OpenGuarded | OpenWriteOnly | OpenCreate | OpenExclusive, NewFileMode, FileAccess.Write, ownFile: true, bufferSize: 4096);

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> for reading, made with <paramref name="mode"/> (less the
    /// process's mask) when missing, for a file that is held open rather than read (a lock): a link is not
    /// followed and a FIFO or device not waited on, and what was opened must be a regular file
    /// (<see cref="IOException"/>).
    /// </summary>
    public FileStream OpenOrCreate(string path, UnixFileMode mode) =>
        OpenChecked(path, OpenGuarded | OpenCreate, (int)mode, FileAccess.Read, ownFile: false, bufferSize: 0);

    // The entry at path opened with flags (beneath its data folder when one holds it), then checked to be a
    // regular file, and one of no other name when ownFile.
    private FileStream OpenChecked(string path, int flags, int mode, FileAccess access, bool ownFile, int bufferSize)
    {
        int descriptor;
        using (var entry = Locate(path))
        {
            descriptor = Calls.OpenAt(entry.At, entry.Name, flags, mode);
            if (descriptor < 0) throw Failure(FileOperation.Open, path, Marshal.GetLastPInvokeError(), found: () => StatusAt(entry.At, entry.Name, path)?.Kind);
        }
        return Checked(FileOperation.Open, descriptor, path, access, ownFile, bufferSize);
    }

    // An open descriptor as a stream once it is checked to be a regular file, and one of no other name when
    // ownFile; closed when it is not.
    internal static FileStream Checked(FileOperation operation, int descriptor, string path, FileAccess access, bool ownFile, int bufferSize)
    {
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            var status = StatusOf(handle, path);
            if (status.Kind != DataEntryKind.File) throw NotAFile(operation, path, 0, status.Kind);
            if (ownFile && status.Links > 1) throw new FileFailure(operation, path, 0, System.IO.Path.GetFileName(path), $"a file of {status.Links} links, not a file of its own", DataEntryKind.File);
            return new FileStream(handle, access, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
