using System.Buffers;
using System.Buffers.Text;
using System.Runtime;
using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Json;
using Plax.Engine.Storage;

namespace Plax.Services.Content;

public static partial class PlaxUtils
{
    /// <summary>
    /// The content JSON of a content file's bytes (the Base64 text of the ciphertext), decrypted and
    /// parsed without a text in between: the same tree and the same failures as <see cref="DecryptRijndael"/>
    /// of the file's text followed by <see cref="JNode.Parse(string)"/>. A byte-order mark before the JSON is
    /// skipped and bytes that are not UTF-8 read as U+FFFD. A JSON text of more than <paramref name="maxValues"/>
    /// values fails as one that does not parse (<see cref="JNode.Parse(string, long)"/>).
    /// </summary>
    public static JNode DecryptJson(ReadOnlySpan<byte> cipherText, long maxValues = long.MaxValue)
    {
        var base64 = cipherText.Trim(" \t\r\n"u8);
        var cipherBytes = ArrayPool<byte>.Shared.Rent(Base64.GetMaxDecodedFromUtf8Length(base64.Length));
        try
        {
            // Anything but plain Base64 between white space takes the text path, for its exact failures.
            if (base64.IsEmpty || !IsPlainBase64(base64)
                || Base64.DecodeFromUtf8(base64, cipherBytes, out _, out var decoded) != OperationStatus.Done)
                return JNode.Parse(DecryptRijndael(FileText.Of(cipherText.ToArray())), maxValues);
            return DecryptAndParse(cipherBytes.AsSpan(0, decoded), maxValues);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipherBytes);
        }
    }

    /// <summary>
    /// As <see cref="DecryptJson(ReadOnlySpan{byte}, long)"/> of the UTF-8 bytes of <paramref name="cipherText"/>
    /// (a downloaded content file's text), taken into a pooled buffer rather than a new array.
    /// </summary>
    public static JNode DecryptJson(string cipherText, long maxValues = long.MaxValue)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(cipherText.Length);
        try
        {
            // A text of ASCII characters is its own UTF-8; any other is not Base64 and takes the text path.
            return Ascii.FromUtf16(cipherText, bytes, out var length) == OperationStatus.Done
                ? DecryptJson(bytes.AsSpan(0, length), maxValues)
                : DecryptJson(Encoding.UTF8.GetBytes(cipherText), maxValues);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static JNode DecryptAndParse(ReadOnlySpan<byte> cipherBytes, long maxValues)
    {
        using var cipher = NewRijndaelManaged(Salt);
        var plain = ArrayPool<byte>.Shared.Rent(cipherBytes.Length);
        try
        {
            var length = cipher.DecryptCbc(cipherBytes, cipher.IV, plain, PaddingMode.PKCS7);
            return ParseWithoutCollections(plain.AsSpan(0, length), maxValues);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    // A description past this many plain bytes is parsed without a collection in between.
    private const int LargeDescriptionBytes = 1024 * 1024;

    // The tree of a description of some megabytes is all live while it is built, so every young collection
    // during the parse would copy the part built so far a generation up, and the promotions bring full
    // collections that mark it again: a cost that grows faster than the description. Held off for the parse
    // (for about what the tree takes; past it, or when another thread uses it up, collections run as
    // ever), the tree is promoted once, at the next collection.
    private static JNode ParseWithoutCollections(ReadOnlySpan<byte> plain, long maxValues)
    {
        if (plain.Length < LargeDescriptionBytes) return JNode.Parse(plain, maxValues);
        var held = false;
        try
        {
            // Never at the price of a full collection first: then the parse runs as ever.
            held = GC.TryStartNoGCRegion(TreeBytesAtMost * (long)plain.Length, disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // Larger than the collector can set aside at once, or a region already held: parsed as ever.
        }
        try
        {
            return JNode.Parse(plain, maxValues);
        }
        finally
        {
            if (held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                try
                {
                    GC.EndNoGCRegion();
                }
                catch (InvalidOperationException)
                {
                    // Ended meanwhile by a collection that another thread's allocations brought.
                }
            }
        }
    }

    // The bytes of tree a byte of description makes at most in the usual shapes (objects of a few members,
    // short texts and numbers: about 3).
    private const int TreeBytesAtMost = 4;

    // Whole groups of four Base64 letters, the last one ending in at most three '='.
    private static bool IsPlainBase64(ReadOnlySpan<byte> text)
    {
        if (text.Length % 4 != 0) return false;
        var letters = text.TrimEnd((byte)'=');
        if (text.Length - letters.Length > 3) return false;
        return letters.IndexOfAnyExcept(Base64Letters) < 0;
    }

    private static readonly SearchValues<byte> Base64Letters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8);

}
