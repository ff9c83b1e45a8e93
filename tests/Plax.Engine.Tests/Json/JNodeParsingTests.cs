/*
 * Checks JNode.Parse on value limits, random documents, malformed texts and nesting depth. For the
 * random documents RandomValue writes a JSON text, both parsers read it, and AssertSame walks the
 * two trees side by side. The malformed texts compare the exceptions of both parsers instead of
 * trees. Random texts depend only on the seed, so a failing seed can be run again with the same
 * result.
 */
using System.Text;
using System.Text.Json;
using Plax.Engine.Json;

namespace Plax.Engine.Tests.Json;

// The parser reads the text with the JSON reader directly; the document model's own parse of the same
// text is the reference for the tree it builds and for which texts fail.
public class JNodeParsingTests
{
    // Every value counts once, containers and scalars alike; keys are not values.
    [Theory]
    [InlineData("0", 1)]
    [InlineData("[[],[],[]]", 4)]
    [InlineData("[0,\"a\",true,null]", 5)]
    [InlineData("{\"k0\":0,\"k1\":{\"k2\":[]}}", 4)]
    [InlineData("{\"k\":1,\"k\":2}", 3)]
    public void A_text_of_more_values_than_the_limit_does_not_parse_and_one_of_as_many_does(string json, int values)
    {
        // A limit equal to the number of values must pass, for text and for UTF-8 bytes alike. In
        // {"k":1,"k":2} the count is 3, the object and both numbers, although the tree keeps only
        // one member.
        Assert.Equal(JNode.Parse(json).ToJson(), JNode.Parse(json, values).ToJson());
        Assert.Equal(JNode.Parse(json).ToJson(), JNode.Parse(Encoding.UTF8.GetBytes(json), values).ToJson());
        var e = Assert.Throws<FormatException>(() => JNode.Parse(json, values - 1));
        Assert.Equal($"the JSON text holds more than {values - 1} values", e.Message);
        Assert.Throws<FormatException>(() => JNode.Parse(Encoding.UTF8.GetBytes(json), values - 1));
        // The parser is whole again after a refusal.
        Assert.Equal("[1,2]", JNode.Parse("[1,2]", 3).ToJson());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_documents_parse_to_the_tree_the_document_model_reads(int seed)
    {
        // The fixed seed makes the 40 documents repeatable; adding or reordering random calls in
        // RandomValue changes which documents every seed gives.
        var random = new Random(seed);
        for (var i = 0; i < 40; i++)
        {
            var text = RandomValue(random, 0);
            var node = JNode.Parse(text);
            using var document = JsonDocument.Parse(text);
            // The text goes along as the message of the kind checks, so that a failure there shows
            // the document that caused it.
            AssertSame(document.RootElement, node, text);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("\uFEFF{}")]
    [InlineData("{\"a\":1}x")]
    [InlineData("{\"a\":1}{}")]
    [InlineData("[1,]")]
    [InlineData("nul")]
    [InlineData("{'a':1}")]
    [InlineData("\"\ud800\"")]
    [InlineData("{\"\udc00\":1}")]
    [InlineData("01")]
    [InlineData("[1 2]")]
    [InlineData("{\"a\" 1}")]
    public void A_text_fails_exactly_when_the_document_model_rejects_it(string text)
    {
        // Dispose is called inside the recorded action because an accepted text returns a document
        // that holds pooled memory.
        var reference = Record.Exception(() => JsonDocument.Parse(text).Dispose());
        var e = Record.Exception(() => JNode.Parse(text));
        if (reference is null)
        {
            Assert.Null(e);
            return;
        }
        // The document model's syntax errors are format errors here; its transcoding errors pass unchanged.
        Assert.IsType(reference is JsonException ? typeof(FormatException) : reference.GetType(), e);
    }

    [Theory]
    [InlineData("[\"\\ud800\"]")]
    [InlineData("{\"\\udc00x\":1}")]
    [InlineData("\"\\ud83d\\u0041\"")]
    public void Escaping_half_of_a_surrogate_pair_is_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => JNode.Parse(text));

    [Fact]
    public void Nesting_deeper_than_64_levels_is_a_format_error()
    {
        // The limit is inclusive: 64 nested arrays parse and 65 do not, which is also the default
        // depth limit of JsonDocument.
        Assert.Equal(64, Depth(JNode.Parse(new string('[', 64) + new string(']', 64))));
        Assert.Throws<FormatException>(() => JNode.Parse(new string('[', 65) + new string(']', 65)));
    }

    /// <summary>
    /// Follows the first child only, which is enough for a straight chain of brackets: "[[]]" gives
    /// 2, and a scalar gives 0.
    /// </summary>
    private static int Depth(JNode node) => node.IsArray ? 1 + (node.Count > 0 ? Depth(node[0]) : 0) : 0;

    private static void AssertSame(JsonElement expected, JNode actual, string text)
    {
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                // A key written twice keeps its first position and its last value.
                var keys = new List<string>();
                // Collects what the object should look like after repeats are merged:
                // {"a":1,"b":2,"a":3} gives the keys a, b and the value 3 for a.
                var values = new Dictionary<string, JsonElement>();
                foreach (var p in expected.EnumerateObject())
                {
                    if (!values.ContainsKey(p.Name)) keys.Add(p.Name);
                    values[p.Name] = p.Value;
                }
                Assert.True(actual.IsObject, text);
                Assert.Equal(keys, actual.Members.Select(m => m.Key));
                for (var i = 0; i < keys.Count; i++)
                {
                    // A look-up by key and one by position must reach the same node object, not
                    // just equal ones.
                    Assert.Same(actual[keys[i]], actual.MemberAt(i).Value);
                    AssertSame(values[keys[i]], actual[keys[i]], text);
                }
                return;
            case JsonValueKind.Array:
                Assert.True(actual.IsArray, text);
                Assert.Equal(expected.GetArrayLength(), actual.Count);
                var at = 0;
                foreach (var e in expected.EnumerateArray()) AssertSame(e, actual[at++], text);
                return;
            case JsonValueKind.String:
                Assert.Equal(JNodeKind.Text, actual.Kind);
                Assert.Equal(expected.GetString(), actual.Value);
                return;
            case JsonValueKind.Number:
                Assert.Equal(JNodeKind.Number, actual.Kind);
                // Numbers are compared by their written form, so "3.50" keeps its zero and the
                // 30-digit number loses no digits.
                Assert.Equal(expected.GetRawText(), actual.Value);
                return;
            case JsonValueKind.True or JsonValueKind.False:
                Assert.Equal(JNodeKind.Boolean, actual.Kind);
                Assert.Equal(expected.GetBoolean(), actual.AsBoolean);
                return;
            // A parsed document has no undefined values, so only null is left for this case.
            default:
                Assert.Equal(JNodeKind.Null, actual.Kind);
                return;
        }
    }

    // Keys come from a small pool so that objects repeat them, some spelled with escapes
    // ("a\u0062" is "ab"), one longer than the names the parser shares.
    private static readonly string[] KeyPool =
    [
        "id", "ab", "a\\u0062", "is_hidden", "bundle_name", "é\\u00e9", "q\\\"uote", "", " ",
        new string('k', 70), "k" + new string('k', 63), "model", "teams", "x1", "x2", "x3", "x4", "x5",
    ];

    private static readonly string[] Numbers = ["0", "-0", "7", "-12", "3.50", "1e5", "2E-3", "123456789012345678901234567890"];

    /// <summary>
    /// These are the raw insides of JSON strings, escapes included, put between quotes as they
    /// stand. "TRUE" and " false " look like booleans but must stay text.
    /// </summary>
    private static readonly string[] Texts = ["", "velkora", "a \\\"b\\\"\\n\\\\", "\\u0001é", "\\ud83d\\ude00", "TRUE", " false "];

    private static string RandomValue(Random random, int depth)
    {
        // Kinds 0 to 3 are scalars, 4 is an array, and 5 and 6 both fall to the object case. From
        // depth 5 on only scalars are drawn, which ends the recursion and keeps nesting far below
        // 64 levels.
        var kind = depth >= 5 ? random.Next(4) : random.Next(7);
        // About one value in three gets whitespace after its opening bracket, commas and keys;
        // scalars ignore it.
        var space = random.Next(3) == 0 ? " \n\t" : "";
        switch (kind)
        {
            case 0: return Numbers[random.Next(Numbers.Length)];
            case 1: return "\"" + Texts[random.Next(Texts.Length)] + "\"";
            case 2: return random.Next(2) == 0 ? "true" : "false";
            case 3: return "null";
            case 4:
            {
                var count = random.Next(4);
                return "[" + space + string.Join("," + space, Enumerable.Range(0, count).Select(_ => RandomValue(random, depth + 1))) + "]";
            }
            default:
            {
                // Up to 20 members, across the size at which objects index their keys.
                var count = random.Next(21);
                // The sequence is lazy, so keys and nested values are drawn while Join reads it.
                // It must be read just once, since a second pass would draw other values.
                var members = Enumerable.Range(0, count).Select(_ =>
                    "\"" + KeyPool[random.Next(KeyPool.Length)] + "\"" + space + ":" + RandomValue(random, depth + 1));
                return "{" + space + string.Join("," + space, members) + "}";
            }
        }
    }
}
