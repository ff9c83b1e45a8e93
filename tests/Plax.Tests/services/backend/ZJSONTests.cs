/*
 * Pins the JSON reader's lenient grammar, its limits on depth and value count, and the exact text
 * the writer produces. The error index, success flag and snippet are static and describe an
 * earlier decode, so each test queries them right after the call it is about. A null result can
 * mean a literal null or a failure, and some failures leave the index at -1, which is why tests
 * check the result and the index separately.
 */
using Plax.Services.Backend;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Backend;

public class ZJSONTests : ModuleTest
{
    // The decoded tree is shown by writing it again; "null" is also what a failed decode writes.
    [Theory]
    [InlineData("{\"a\":1 \"b\":2}", "{\"a\":1, \"b\":2}", -1)]
    [InlineData("{,\"a\":1,,\"b\":[,1,,2,],}", "{\"a\":1, \"b\":[1, 2]}", -1)]
    [InlineData("{\"a\":1, \"b\":2, \"a\":3}", "{\"a\":3, \"b\":2}", -1)]
    [InlineData("{1a\":2}", "{\"a\":2}", -1)]
    [InlineData("{true\":2}", "{\"rue\":2}", -1)]
    [InlineData("{abc:1}", "null", -1)]
    [InlineData("{\"a\":1", "null", -1)]
    [InlineData("{\"a\" 1}", "null", -1)]
    [InlineData("{\"a\":True}", "null", -1)]
    [InlineData("True", "null", 0)]
    [InlineData("NULL", "null", 0)]
    [InlineData("  nul", "null", 0)]
    [InlineData("", "null", 0)]
    [InlineData(" \t\r\n", "null", 0)]
    [InlineData("}", "null", 0)]
    [InlineData("null", "null", -1)]
    [InlineData("truex", "true", -1)]
    [InlineData(" false", "false", -1)]
    [InlineData("{\"success\":true, \"errorcode\":0} and then <html>", "{\"success\":true, \"errorcode\":0}", -1)]
    [InlineData("[1] [2]", "[1]", -1)]
    [InlineData("\"abc", "null", -1)]
    [InlineData("{\"a\":\"abc", "null", -1)]
    [InlineData("{\"a\":\"\\u12", "null", -1)]
    [InlineData("{\"k\": \"}", "null", -1)]
    [InlineData("{\"k\": \"} , \"m\": 1}", "null", -1)]
    [InlineData("[\"1, 2]", "null", -1)]
    [InlineData("{\"a\": 1, \"b}", "null", -1)]
    [InlineData("{\"success\":true,\"errorcode\":0,\"players\":[{\"name\":\"}]}", "null", -1)]
    [InlineData("{\"success\":true,\"errorcode\":0,\"players\":[{\"name\":\"\\u}]}", "null", -1)]
    [InlineData("[\"\\u,,,]", "[null]", -1)]
    [InlineData("007", "7", -1)]
    [InlineData("-12.5e1", "-125", -1)]
    [InlineData("1E+2", "100", -1)]
    [InlineData("+1", "null", 0)]
    [InlineData(".5", "null", 0)]
    [InlineData("1.2.3", "null", 0)]
    [InlineData("--1", "null", 0)]
    [InlineData("1e", "null", 0)]
    [InlineData("-", "null", 0)]
    [InlineData("[1, 1.2.3]", "null", -1)]
    [InlineData("{\"a\":[1, {\"b\":null}], \"c\":\"d\"}", "{\"a\":[1, {\"b\":null}], \"c\":\"d\"}", -1)]
    public void Decoding_is_lenient_in_its_own_ways(string text, string written, int errorIndex)
    {
        // A key's first character is taken for the opening quote whatever it is: {true":2} gives
        // the key rue, and {abc:1} then finds no closing quote and gives null. Stray commas are
        // skipped, and text after the first complete value is ignored, as in [1] [2].
        Assert.Equal(written, ZJSON.JsonEncode(ZJSON.JsonDecode(text)));
        // In these rows 0 appears only when the outermost value is not recognised, and it stays 0
        // for a text with leading spaces. A bad value inside an object or list gives null with -1,
        // so the success flag alone does not show that something was read.
        Assert.Equal(errorIndex, ZJSON.GetLastErrorIndex());
        Assert.Equal(errorIndex == -1, ZJSON.LastDecodeSuccessful());
    }

    [Theory]
    [InlineData("\"a\\qb\"", "ab")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\/\b\f\n\r\t")]
    [InlineData("\"\\u00e9t\\u00C9\"", "étÉ")]
    [InlineData("\"\\u 0e9\"", "é")]
    [InlineData("\"\\ud83d\\ude00\"", "\U0001F600")]
    [InlineData("  \"x\"", "x")]
    [InlineData("\"raw é / \t\"", "raw é / \t")]
    public void Strings_decode_their_escapes(string text, string expected)
    {
        Assert.Equal(expected, ZJSON.JsonDecode(text));
        Assert.True(ZJSON.LastDecodeSuccessful());
    }

    [Theory]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\uzzzz\"")]
    [InlineData("\"\\u    \"")]
    [InlineData("\"abc\\")]
    public void A_string_that_fails_gives_nothing_without_an_error_index(string text)
    {
        Assert.Null(ZJSON.JsonDecode(text));
        // A broken string leaves the index at -1, so only the null result tells it from a good
        // one.
        Assert.Equal(-1, ZJSON.GetLastErrorIndex());
    }

    [Fact]
    public void A_repeated_key_keeps_the_first_position_and_decoded_objects_append_a_removed_key_again()
    {
        var decoded = Assert.IsType<OrderedDictionary<string, object?>>(ZJSON.JsonDecode("{\"a\":1, \"b\":2, \"a\":3}"));
        Assert.Equal(new[] { "a", "b" }, decoded.Keys);
        Assert.Equal(3.0, decoded["a"]);
        // The removal closes the gap, so the key added next lands at the end; a plain Dictionary
        // could reuse the freed slot and list it first.
        decoded.Remove("a");
        decoded.Add("a", 4.0);
        Assert.Equal(new[] { "b", "a" }, decoded.Keys);
    }

    [Fact]
    public void Every_nested_empty_object_is_one_shared_object_that_cannot_change_and_a_bag_reading_it_gets_its_own_copy()
    {
        var tree = Assert.IsType<OrderedDictionary<string, object?>>(ZJSON.JsonDecode("{\"a\":{}, \"b\":[{}, {}], \"c\":{\"d\":{}}}"));
        var list = Assert.IsType<List<object?>>(tree["b"]);
        var shared = Assert.IsAssignableFrom<IDictionary<string, object?>>(tree["a"]);
        Assert.Same(shared, list[0]);
        Assert.Same(shared, list[1]);
        Assert.Same(shared, ((IDictionary<string, object?>)tree["c"]!)["d"]);
        // Because one instance serves every nested empty object, a write through one of them would
        // show up in the others, so it has to be refused.
        Assert.Throws<NotSupportedException>(() => shared.Add("x", 1));

        var bag = new ZDictionary(tree);
        var copy = bag.GetDictionary("a");
        // GetDictionary hands out a separate dictionary, so this write succeeds where adding to
        // the shared object throws.
        copy.SetProperty("x", 1);
        Assert.Equal("{}", ZJSON.JsonEncode(tree["a"]));
        Assert.Empty(shared);

        // The whole reply is the reader's own, empty or not.
        var root = Assert.IsType<OrderedDictionary<string, object?>>(ZJSON.JsonDecode("{}"));
        root["k"] = 1;
        // Decoding again after the write to root shows that the new key did not leak into the
        // shared empty object.
        Assert.Empty(Assert.IsAssignableFrom<IDictionary<string, object?>>(ZJSON.JsonDecode("[{}]") is List<object?> l ? l[0] : null));
    }

    [Fact]
    public void Keys_and_small_whole_numbers_read_the_same_when_shared()
    {
        var list = Assert.IsType<List<object?>>(ZJSON.JsonDecode("[{\"id\":0, \"n\":-0}, {\"id\":1023, \"n\":1024}, {\"id\":2.5, \"n\":\"a\\\"b\"}]"));
        var rows = list.Cast<OrderedDictionary<string, object?>>().ToArray();
        // Same compares references: the key id in both rows is one string instance.
        Assert.Same(rows[0].Keys.First(), rows[1].Keys.First());
        Assert.Equal([0.0, 1023.0, 2.5], rows.Select(r => r["id"]));
        // 0.0 equals -0.0, so equality could not reveal a lost sign; the sign bit is checked
        // instead.
        Assert.True(double.IsNegative((double)rows[0]["n"]!));
        Assert.Equal(1024.0, rows[1]["n"]);
        Assert.Equal("a\"b", rows[2]["n"]);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(8, false)]
    public void A_text_of_more_values_than_the_limit_is_refused_before_the_rest_is_read(long limit, bool reads)
    {
        // The object, the values of its two members (the second a list) and the list's six elements.
        const string text = "{\"a\":true, \"b\":[1, \"x\", null, {}, [], 2]}";

        // The limit is inclusive: the text holds 1 + 2 + 6 = 9 values, with {} and [] counting one
        // each, so 9 reads and 8 is refused.
        var decoded = ZJSON.JsonDecode(text, limit, out var tooMany);

        Assert.Equal(reads, decoded is not null);
        // A refusal returns null, as malformed text can, so the out flag carries the reason.
        Assert.Equal(!reads, tooMany);
    }

    [Theory]
    [InlineData(512, true)]
    [InlineData(513, false)]
    [InlineData(100_000, false)]
    public void Nesting_deeper_than_the_limit_is_a_failed_value_at_the_bracket_that_went_too_deep(int depth, bool reads)
    {
        var text = new string('[', depth) + new string(']', depth);
        var decoded = ZJSON.JsonDecode(text);
        if (reads)
        {
            Assert.NotNull(decoded);
            Assert.True(ZJSON.LastDecodeSuccessful());
            return;
        }
        Assert.Null(decoded);
        // Indexes start at 0, so with 512 levels allowed the 513th bracket sits at index 512. The
        // row of 100,000 gives the same index, which shows that reading stops at the limit however
        // deep the text goes.
        Assert.Equal(ZJSON.MAX_DEPTH, ZJSON.GetLastErrorIndex());
        // The snippet runs from 5 characters before the index to 15 after it, 21 in all.
        Assert.Equal(text.Substring(ZJSON.MAX_DEPTH - 5, 21), ZJSON.GetLastErrorSnippet());
    }

    [Fact]
    public void An_object_nested_too_deep_inside_an_envelope_fails_the_whole_reply()
    {
        var text = "{\"success\":true, \"errorcode\":0, \"deep\":" + new string('[', 600) + new string(']', 600) + ", \"after\":1}";
        Assert.Null(ZJSON.JsonDecode(text));
        // Unlike a bad value inside an object, excessive depth does set the error index, so the
        // flag is false here.
        Assert.False(ZJSON.LastDecodeSuccessful());
    }

    [Theory]
    [InlineData("True and thirty characters....", "True and thirty ")]
    [InlineData("NULL-ten..", "NULL-ten..")]
    [InlineData("{\"ok\":1}", "")]
    public void The_error_snippet_surrounds_the_error_index(string text, string snippet)
    {
        ZJSON.JsonDecode(text);
        // The window is cut at the ends of the text: index 0 leaves 16 characters, a ten-character
        // text comes back whole, and a successful decode gives an empty snippet.
        Assert.Equal(snippet, ZJSON.GetLastErrorSnippet());
    }

    [Fact]
    public void Decoding_no_text_keeps_the_error_index_and_has_no_snippet()
    {
        ZJSON.JsonDecode("oops");
        // Null input leaves the index of the earlier decode at 0 but drops its text, so the
        // snippet is empty.
        Assert.Null(ZJSON.JsonDecode(null));
        Assert.Equal(0, ZJSON.GetLastErrorIndex());
        Assert.Equal("", ZJSON.GetLastErrorSnippet());
    }

    public static TheoryData<object?, string?> Encodings => new()
    {
        { "é/", "\"\\u00e9/\"" },
        { "\v", "\"\\u000b\"" },
        { "\b\t\n\f\r\"\\", "\"\\b\\t\\n\\f\\r\\\"\\\\\"" },
        { "\u0000\u001f ~\u007f", "\"\\u0000\\u001f ~\\u007f\"" },
        { "\U0001F600", "\"\\ud83d\\ude00\"" },
        { 42, "42" },
        { -7L, "-7" },
        { 3.0, "3" },
        { -0.0, "0" },
        { 1e21, "1000000000000000000000" },
        { 12.5, "12.5" },
        { 2.5f, "2.5" },
        { true, "true" },
        { null, "null" },
        { new List<object?>(), "[]" },
        { new ZDictionary(), "{}" },
        { new ZDictionary { ["b"] = 1, ["a"] = new List<object?> { 1, "x", false, null } }, "{\"b\":1, \"a\":[1, \"x\", false, null]}" },
        { new Dictionary<string, int> { ["n"] = 5 }, "{\"n\":5}" },
        { new ZDictionary { ["a"] = new object() }, null },
        { new List<object?> { 1, DateTime.UnixEpoch }, null },
        { new Dictionary<int, string> { [1] = "a" }, null },
        { double.NaN, null },
        { double.PositiveInfinity, null },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encoding_writes_the_wire_layout_or_nothing(object? value, string? expected) =>
        Assert.Equal(expected, ZJSON.JsonEncode(value));

    [Fact]
    public void A_tree_that_holds_itself_writes_nothing()
    {
        var list = new List<object?>();
        // The list contains itself, so a writer without a stop would recurse until the stack ran
        // out.
        list.Add(list);
        Assert.Null(ZJSON.JsonEncode(list));
    }
}
