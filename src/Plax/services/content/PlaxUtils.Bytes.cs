using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Json;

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
        var plain = Array.Empty<byte>();
        try
        {
            // Anything but plain Base64 between white space takes the text path, for its exact failures.
            if (base64.IsEmpty || !IsPlainBase64(base64)
                || Base64.DecodeFromUtf8(base64, cipherBytes, out _, out var decoded) != OperationStatus.Done)
                return JNode.Parse(DecryptRijndael(FileText(cipherText)), maxValues);
            using var cipher = NewRijndaelManaged(Salt);
            plain = ArrayPool<byte>.Shared.Rent(decoded);
            var length = cipher.DecryptCbc(cipherBytes.AsSpan(0, decoded), cipher.IV, plain, PaddingMode.PKCS7);
            return JNode.Parse(plain.AsSpan(0, length), maxValues);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipherBytes);
            if (plain.Length > 0) ArrayPool<byte>.Shared.Return(plain);
        }
    }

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

    // The file's text as File.ReadAllText reads it: UTF-8 unless a byte-order mark names another encoding.
    private static string FileText(ReadOnlySpan<byte> bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes.ToArray()), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
