using System.Text;

namespace Plax.Engine.Storage;

/// <summary>
/// The text of a file's bytes as <see cref="File.ReadAllText(string)"/> reads it: UTF-8 unless a byte-order
/// mark names another encoding (UTF-16 or UTF-32, either order), the mark dropped, a malformed sequence
/// read as U+FFFD. The one decoding of every text file read whole: the folders' and the outside reader's,
/// a device script's, the content files' and the packer's sources.
/// </summary>
public static class FileText
{
    /// <summary>The text of <paramref name="bytes"/>.</summary>
    public static string Of(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
