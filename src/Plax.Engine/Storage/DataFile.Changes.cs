using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plax.Engine.Storage;

public static partial class DataFile
{
    private const int OpenExclusive = 0x80;

    /// <summary>
    /// Makes a new regular file at <paramref name="path"/> and opens it for writing: the one way a file of the
    /// data folder is made. Any entry of that name fails it with an <see cref="IOException"/>: nothing there
    /// is opened, a link neither followed nor replaced.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        if (!OpensNatively) return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
        var flags = OpenWriteOnly | OpenCreate | OpenExclusive | OpenNoFollow | OpenNonBlocking | OpenNoTerminal | OpenCloseOnExec;
        var descriptor = open(path, flags, NewFileMode);
        if (descriptor < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        return new FileStream(new SafeFileHandle(descriptor, ownsHandle: true), FileAccess.Write, 4096);
    }

    /// <summary>Makes the folder at <paramref name="path"/> and the folders missing on the way to it; one there already is kept.</summary>
    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Renames the entry at <paramref name="from"/> to <paramref name="to"/>, replacing what is there when
    /// <paramref name="overwrite"/> (an <see cref="IOException"/> when not).
    /// </summary>
    public static void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    /// <summary>Removes the file (or link) at <paramref name="path"/>; nothing there, nor its folder, is no fault.</summary>
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (DirectoryNotFoundException)
        {
            // Its folder is gone, and the file with it.
        }
    }

    /// <summary>The names of the entries in the folder at <paramref name="folder"/>, in no order; none when it is missing.</summary>
    public static IReadOnlyList<string> NamesIn(string folder)
    {
        try
        {
            return Directory.EnumerateFileSystemEntries(folder).Select(entry => Path.GetFileName(entry)).ToArray();
        }
        catch (DirectoryNotFoundException)
        {
            return [];
        }
    }
}
