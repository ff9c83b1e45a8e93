using System.Text;

namespace Plax.Engine.Storage;

// Reads and looks: a file is opened first and then checked, so a link is never followed and a FIFO, device
// or socket never waited on (either fails as a damaged file would, with an IOException naming what it is), a
// file appended to is refused when it has another name too, and a read stops at a size bound.
public sealed partial class DataRoot
{
    /// <summary>The bound on the small files read whole at start (the preferences, the bundle cache's index): 1 MiB.</summary>
    public const long SmallFileMaxBytes = 1 << 20;

    /// <summary>What the entry at <paramref name="path"/> is, without following a link; null when there is none.</summary>
    public DataEntryKind? KindOf(string path) => StatusOf(path)?.Kind;

    /// <summary>
    /// How many names (hard links) the entry at <paramref name="path"/> has, without following a link; null
    /// when there is none, and 1 where the system does not tell.
    /// </summary>
    public uint? LinksOf(string path) => StatusOf(path)?.Links;

    /// <summary>The entry kind as a line names it: "a link", "a character device", ...</summary>
    public static string Describe(DataEntryKind kind) => kind switch
    {
        DataEntryKind.File => "a file",
        DataEntryKind.Folder => "a folder",
        DataEntryKind.Link => "a link",
        DataEntryKind.Fifo => "a FIFO",
        DataEntryKind.CharacterDevice => "a character device",
        DataEntryKind.BlockDevice => "a block device",
        DataEntryKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>Opens a regular file for reading; a link or special file is refused (<see cref="IOException"/>).</summary>
    public FileStream OpenRead(string path) => Open(path, append: false);

    /// <summary>
    /// Opens a regular file (made when missing) for appending, positioned at its end; a link, a special file
    /// or a file with more than one name is refused (<see cref="IOException"/>).
    /// </summary>
    public FileStream OpenAppend(string path) => Open(path, append: true);

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>; a larger one fails with an <see cref="IOException"/>.</summary>
    public byte[] ReadAllBytes(string path, long maxBytes) => ReadWhole(OpenRead(path, maxBytes));

    // Reads a bounded stream to its end rather than to the length found at the open (the file may be
    // growing), then closes it: into one array of that length, what a file not being written holds, so
    // that it is held once; a file grown since is read on past it.
    internal static byte[] ReadWhole(Stream bounded)
    {
        using var stream = bounded;
        var length = (int)System.Math.Min(stream.Length, Array.MaxLength);
        var bytes = GC.AllocateUninitializedArray<byte>(length);
        var read = stream.ReadAtLeast(bytes, length, throwOnEndOfStream: false);
        if (read < length) return bytes[..read];
        if (stream.ReadByte() is not (>= 0 and var next)) return bytes;
        var grown = new MemoryStream();
        grown.Write(bytes);
        grown.WriteByte((byte)next);
        stream.CopyTo(grown);
        return grown.ToArray();
    }

    internal static FileFailure TooLarge(string path, long maxBytes) => new(FileOperation.Read, path, 0, System.IO.Path.GetFileName(path), $"larger than {maxBytes} bytes", found: null);

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/>, read as <see cref="File.ReadAllText(string)"/> reads it (<see cref="FileText"/>).</summary>
    public string ReadAllText(string path, long maxBytes) => FileText.Of(ReadAllBytes(path, maxBytes));

    /// <summary>Writes the file at <paramref name="path"/> whole through a pending file and one rename (<see cref="AtomicFile"/>).</summary>
    /// <remarks>Unless <paramref name="flushToDisk"/>, not flushed to the disk before the rename: for a folder published whole or thrown away.</remarks>
    public void WriteAllBytes(string path, byte[] bytes, bool flushToDisk = true) => AtomicFile.Write(this, path, file => file.Write(bytes), flushToDisk);

    /// <summary>Writes the file whole with what <paramref name="content"/> holds from its position to its end, as <see cref="WriteAllBytes(string, byte[])"/>.</summary>
    public void WriteAllBytes(string path, Stream content) => AtomicFile.Write(this, path, content.CopyTo);

    /// <summary>Writes the text as UTF-8 without a byte-order mark, as <see cref="WriteAllBytes(string, byte[])"/>.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
}
