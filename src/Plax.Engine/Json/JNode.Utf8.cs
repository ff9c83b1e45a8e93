using System.Text;
using System.Text.Unicode;

namespace Plax.Engine.Json;

public sealed partial class JNode
{
    /// <summary>
    /// Parses a JSON text given as UTF-8 bytes, as <see cref="Parse(string)"/> parses the text read from
    /// them: a leading byte-order mark is skipped and a byte sequence that is not UTF-8 reads as U+FFFD.
    /// </summary>
    public static JNode Parse(ReadOnlySpan<byte> utf8) => Parse(utf8, long.MaxValue);

    /// <summary>As <see cref="Parse(ReadOnlySpan{byte})"/>, refusing a text of more than <paramref name="maxValues"/> values as <see cref="Parse(string, long)"/> does.</summary>
    public static JNode Parse(ReadOnlySpan<byte> utf8, long maxValues)
    {
        if (utf8.StartsWith(Utf8Bom)) utf8 = utf8[Utf8Bom.Length..];
        // Valid UTF-8 holds no surrogate, so it is the very bytes the text read from it encodes to.
        return Utf8.IsValid(utf8) ? ParseValid(utf8, maxValues) : Parse(Encoding.UTF8.GetString(utf8), maxValues);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
}
