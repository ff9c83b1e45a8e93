using System.Text;
using Plax.Engine.Json;

namespace Plax.Engine.Tests.Json;

// Parsing UTF-8 bytes gives what parsing the text read from them gives: the reference is the text
// path of a file, one byte-order mark skipped and every byte sequence that is not UTF-8 read as U+FFFD.
public class JNodeUtf8Tests
{
    public static TheoryData<string> Cases => new()
    {
        "{\"team\":\"velkora\",\"ids\":[1,2.5,-3e2]}",
        "EF BB BF {\"a\":1}",
        "EF BB BF EF BB BF {\"a\":1}",
        "{\"name\":\"Jo C3 A3 o\"}",
        "[\"a FF b\"]",
        "[\"cut C3 \"]",
        "[\"overlong C0 AF \"]",
        "[\"surrogate ED A0 80 \"]",
        "{\"k FE \":true}",
        "[\"escaped \\u00e9 F0 9F 98 80 \"]",
        "[1, FF ]",
        "",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bytes_parse_to_the_tree_or_the_failure_of_the_text_read_from_them(string written)
    {
        var bytes = Bytes(written);
        var text = Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));

        var expected = Record.Exception(() => JNode.Parse(text)) is { } failure ? (object)failure.GetType() : JNode.Parse(text).ToJson();
        var actual = Record.Exception(() => JNode.Parse(bytes)) is { } e ? (object)e.GetType() : JNode.Parse(bytes).ToJson();

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_byte_sequence_that_is_not_utf8_reads_as_the_replacement_character_not_as_an_error()
    {
        var tree = JNode.Parse(Bytes("EF BB BF {\"a FF \":[\"x C3 y\",\" F0 9F 98 80 \"]}"));

        Assert.Equal("a\uFFFD", tree.KeyAt(0));
        Assert.Equal("x\uFFFDy", tree["a\uFFFD"][0].Value);
        Assert.Equal("\U0001F600", tree["a\uFFFD"][1].Value);
    }

    // The text's characters as UTF-8, with each two-digit hexadecimal word between spaces (or at the
    // start) written as that one byte.
    private static byte[] Bytes(string written)
    {
        var bytes = new List<byte>();
        foreach (var word in written.Split(' '))
        {
            if (word.Length == 2 && byte.TryParse(word, System.Globalization.NumberStyles.HexNumber, null, out var b)
                && word.ToUpperInvariant() == word)
                bytes.Add(b);
            else bytes.AddRange(Encoding.UTF8.GetBytes(word));
        }
        return bytes.ToArray();
    }
}
