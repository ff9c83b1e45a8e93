/*
 * Checks the JNode tree after parsing: reading by key and position, conversions, writing back to
 * JSON, removal and equality. Most tests parse a short text, act on the nodes and compare either
 * the written JSON or the list of children with the expected one. Removal works on node identity
 * while ValueEquals works on content, and several tests depend on that difference. The
 * large-container test keeps a plain list in step with the node as its model.
 */
using Plax.Engine.Json;

namespace Plax.Engine.Tests.Json;

public class JNodeTests
{
    /// <summary>
    /// Shared by the tests of absent nodes, kinds and indentation. The count of 5 and the array 10,
    /// 20, 30 are relied on there, so a change here must be carried over to them.
    /// </summary>
    private const string Document = """
        { "b": 1, "a": { "x": "one", "y": [10, 20, 30] }, "c": "text \"quoted\"", "d": null, "e": true }
        """;

    [Theory]
    [InlineData("""["missing"]""")]
    [InlineData("""["a"]["missing"]["deeper"]""")]
    [InlineData("""["a"]["y"][3]""")]
    [InlineData("""["a"]["y"][-1]""")]
    [InlineData("""["b"]["x"]""")]
    [InlineData("""["c"][0]""")]
    public void An_absent_key_or_position_reads_as_an_empty_node(string path)
    {
        // The paths cover a missing key, a step onward from an absent node, positions past the end
        // and below zero, and steps into scalars. None may throw; each ends in an absent node.
        var node = Walk(JNode.Parse(Document), path);
        Assert.True(node.IsAbsent);
        Assert.Equal("", node.Value);
        Assert.Equal("", node.ToJson());
        Assert.Equal(0, node.AsInt);
        Assert.Equal(0, node.Count);
        Assert.Empty(node.Children);
        Assert.False(node.Remove(JNode.Parse("1")));
    }

    /// <summary>
    /// Numbers and numeric texts convert, with the fraction dropped: -3.5 gives -3, not -4.
    /// Booleans, null, containers and other texts give 0, and a number too large for an int gives
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("\"7\"", 7)]
    [InlineData("-12", -12)]
    [InlineData("3.5", 3)]
    [InlineData("-3.5", -3)]
    [InlineData("2e3", 2000)]
    [InlineData("true", 0)]
    [InlineData("false", 0)]
    [InlineData("\"seven\"", 0)]
    [InlineData("null", 0)]
    [InlineData("[1]", 0)]
    [InlineData("{\"a\":1}", 0)]
    [InlineData("99999999999", int.MaxValue)]
    public void The_integer_value_reads_the_text_value_as_a_number_cut_toward_zero(string json, int expected) =>
        Assert.Equal(expected, JNode.Parse(json).AsInt);

    /// <summary>
    /// The second argument is the unescaped value, the third the compact JSON. Null and containers
    /// have an empty value but still write their own JSON, and 3.50 keeps its trailing zero.
    /// </summary>
    [Theory]
    [InlineData("\"velkora\"", "velkora", "\"velkora\"")]
    [InlineData("\"a \\\"b\\\"\\n\\\\\"", "a \"b\"\n\\", "\"a \\\"b\\\"\\n\\\\\"")]
    [InlineData("\"\\u0001é\"", "\u0001é", "\"\\u0001é\"")]
    [InlineData("12", "12", "12")]
    [InlineData("3.50", "3.50", "3.50")]
    [InlineData("true", "true", "true")]
    [InlineData("null", "", "null")]
    [InlineData("[1, \"x\", [], {}]", "", "[1,\"x\",[],{}]")]
    public void Text_value_and_json_text(string json, string value, string jsonText)
    {
        var node = JNode.Parse(json);
        Assert.Equal(value, node.Value);
        Assert.Equal(jsonText, node.ToJson());
        // Parsing the written text again must give the same text, so writing is stable after the
        // first pass.
        Assert.Equal(jsonText, JNode.Parse(node.ToJson()).ToJson());
    }

    [Fact]
    public void Members_keep_their_stored_order_and_a_repeated_key_keeps_its_first_place_with_its_last_value()
    {
        var root = JNode.Parse("""{ "z": 1, "a": 2, "m": 3, "a": 4 }""");
        Assert.Equal(new[] { "z", "a", "m" }, root.Members.Select(m => m.Key));
        Assert.Equal(4, root["a"].AsInt);
        Assert.Equal("{\"z\":1,\"a\":4,\"m\":3}", root.ToJson());
        Assert.Equal(new[] { 1, 4, 3 }, root.Children.Select(c => c.AsInt));
    }

    [Fact]
    public void Removing_a_child_takes_that_node_only_from_its_container()
    {
        var root = JNode.Parse("""{ "list": [ {"id": 1}, {"id": 1}, {"id": 2} ], "obj": { "p": {"id": 1}, "q": 5 } }""");
        var list = root["list"];
        // The first two elements have equal content, and the node passed in decides which one
        // goes.
        Assert.True(list.Remove(list[1]));
        Assert.Equal("[{\"id\":1},{\"id\":2}]", list.ToJson());
        // This node reads {"id":1} like the one left in the list, but it belongs to another
        // container, so nothing is removed.
        Assert.False(list.Remove(root["obj"]["p"]));

        Assert.True(root["obj"].Remove(root["obj"]["p"]));
        Assert.Equal("{\"q\":5}", root["obj"].ToJson());
        Assert.Equal(JNodeKind.Absent, root["obj"]["p"].Kind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_all_that_match_keeps_the_rest_in_order_and_a_throw_keeps_the_children_not_yet_removed(bool asObject)
    {
        var items = Enumerable.Range(0, 24);
        var node = JNode.Parse(asObject
            ? "{" + string.Join(",", items.Select(i => $"\"k{i}\":{i}")) + "}"
            : "[" + string.Join(",", items) + "]");
        var seen = new List<int>();
        // The list travels as the state argument, which lets the callback be static and capture
        // nothing. It records each child, showing that all 24 are tested once and in order while
        // 12 go.
        Assert.Equal(12, node.RemoveAll(static (child, s) => { s.Add(child.AsInt); return child.AsInt % 2 == 1; }, seen));
        Assert.Equal(items, seen);
        Assert.Equal(items.Where(i => i % 2 == 0), node.Children.Select(c => c.AsInt));

        // The even numbers are left at this point. The callback removes 2 and throws at 6, so the
        // removal of 2 stands while 6 and all after it remain.
        Assert.Throws<FormatException>(() => node.RemoveAll(static (child, _) =>
            child.AsInt == 6 ? throw new FormatException() : child.AsInt == 2, 0));
        Assert.Equal(new[] { 0, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22 }, node.Children.Select(c => c.AsInt));

        if (!asObject) return;
        // Look-ups by key follow the removals, in an object large enough to index its keys.
        Assert.Equal(8, node["k8"].AsInt);
        Assert.True(node["k2"].IsAbsent);
        Assert.True(node["k1"].IsAbsent);
        Assert.True(node.Remove(node["k0"]));
        Assert.Equal(22, node["k22"].AsInt);
        // With k0, k1, k2 and k3 gone, k4 has moved up to the first position.
        Assert.Equal("k4", node.MemberAt(0).Key);
        Assert.True(node["k0"].IsAbsent);
    }

    [Fact]
    public void Every_read_of_a_child_gives_the_same_node_which_removes_by_reference()
    {
        var root = JNode.Parse("""{ "n": 1, "t": "x", "b": true, "z": null, "list": [5, "five", false, null] }""");
        // Scalars must also come back as the same object on each read, because Remove finds its
        // child by reference.
        Assert.Same(root["t"], root["t"]);
        Assert.Same(root["b"], root.MemberAt(2).Value);
        Assert.Same(root["z"], root.Children[3]);
        var list = root["list"];
        Assert.Same(list[3], list.Children[3]);

        Assert.True(list.Remove(list[1]));
        // The list still holds a 5, but this one was parsed separately and is a different node.
        Assert.False(list.Remove(JNode.Parse("5")));
        Assert.True(root.Remove(root["n"]));
        Assert.Equal("""{"t":"x","b":true,"z":null,"list":[5,false,null]}""", root.ToJson());
        // With "five" gone the later children have moved down by one: position 1 is now false and
        // position 2 null.
        Assert.Equal(JNodeKind.Null, list[2].Kind);
        Assert.False(list[1].AsBoolean);
    }

    [Fact]
    public void Keys_and_kinds_of_children_read_by_position()
    {
        var root = JNode.Parse("""{ "n": 1, "t": "x", "b": true, "z": null, "a": [[], {}], "o": {} }""");
        Assert.Equal(["n", "t", "b", "z", "a", "o"], Enumerable.Range(0, root.Count).Select(root.KeyAt));
        JNodeKind[] kinds = [JNodeKind.Number, JNodeKind.Text, JNodeKind.Boolean, JNodeKind.Null, JNodeKind.Array, JNodeKind.Object];
        Assert.Equal(kinds, Enumerable.Range(0, root.Count).Select(root.KindAt));
        Assert.Equal([JNodeKind.Array, JNodeKind.Object], Enumerable.Range(0, 2).Select(root["a"].KindAt));

        // KindAt answers Absent for a position outside the container and for a scalar, which has
        // no children. KeyAt throws instead, even at position 0 of a filled array, since array
        // elements have no keys.
        Assert.Equal(JNodeKind.Absent, root.KindAt(6));
        Assert.Equal(JNodeKind.Absent, root.KindAt(-1));
        Assert.Equal(JNodeKind.Absent, root["n"].KindAt(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.KeyAt(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => root["a"].KeyAt(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_the_containers_that_match_tests_only_arrays_and_objects(bool asObject)
    {
        string[] items = ["1", "[1]", "\"x\"", "{\"k\":2}", "null", "[]", "true", "{}", "[3]"];
        var node = JNode.Parse(asObject
            ? "{" + string.Join(",", items.Select((v, i) => $"\"k{i}\":{v}")) + "}"
            : "[" + string.Join(",", items) + "]");
        var seen = new List<string>();
        // The callback sees just the five containers, and the two empty ones match. Scalars are
        // never handed to it and stay where they are.
        Assert.Equal(2, node.RemoveAllContainers(static (child, s) => { s.Add(child.ToJson()); return child.Count == 0; }, seen));
        Assert.Equal(["[1]", "{\"k\":2}", "[]", "{}", "[3]"], seen);
        Assert.Equal(["1", "[1]", "\"x\"", "{\"k\":2}", "null", "true", "[3]"], node.Children.Select(c => c.ToJson()));

        // A throw keeps the children from the one being tested on.
        Assert.Throws<FormatException>(() => node.RemoveAllContainers(static (child, _) =>
            child.IsObject ? throw new FormatException() : true, 0));
        // [1] was tested first and removed, then {"k":2} threw; [3] was never tested and stays.
        Assert.Equal(["1", "\"x\"", "{\"k\":2}", "null", "true", "[3]"], node.Children.Select(c => c.ToJson()));
    }

    // Containers past a few thousand children keep them in pieces: reads, removals (one pass and by
    // reference) and the text follow the same order as a plain list across the seams.
    [Theory]
    [InlineData(4096, false)]
    [InlineData(4097, true)]
    [InlineData(10_000, false)]
    [InlineData(10_000, true)]
    public void Large_containers_read_and_remove_like_a_list(int size, bool asObject)
    {
        var items = Enumerable.Range(0, size).ToList();
        // In an object the first key comes again last: it keeps its first place and takes the last value.
        var node = JNode.Parse(asObject
            ? "{" + string.Join(",", items.Select(i => $"\"k{i}\":{i}")) + ",\"k0\":-1}"
            : "[" + string.Join(",", items) + "]");
        // Brings the model list in line with the repeated key: the first place now holds -1.
        if (asObject) items[0] = -1;
        // Writes the JSON expected from the model. The value -1 stands under k0, so a negative
        // item is mapped back to that key.
        string Text() => asObject
            ? "{" + string.Join(",", items.Select(i => $"\"k{(i < 0 ? 0 : i)}\":{i}")) + "}"
            : "[" + string.Join(",", items) + "]";
        JNode At(int i) => asObject ? node.MemberAt(i).Value : node[i];

        Assert.Equal(size, node.Count);
        // Position 4095 is the last child in the smallest case and lies further inside in the
        // larger ones.
        Assert.Equal(items[4095], At(4095).AsInt);
        Assert.Equal(Text(), node.ToJson());

        // The arguments are evaluated left to right, so the model shrinks first and its removal
        // count is the expected one. The -1 stays, because -1 % 3 is -1 in C#.
        Assert.Equal(items.RemoveAll(i => i % 3 == 1), node.RemoveAll(static (child, _) => child.AsInt % 3 == 1, 0));
        // Two of every three numbers remain, so position 2730 holds 3 * 1365 = 4095. That is the
        // last child for sizes 4096 and 4097 and an inner one for 10,000.
        var seam = At(2730);
        Assert.True(node.Remove(seam));
        items.Remove(seam.AsInt);
        Assert.Equal(items, node.Children.Select(c => c.AsInt));
        Assert.Equal(Text(), node.ToJson());
        if (!asObject) return;
        Assert.Equal(-1, node["k0"].AsInt);
        // Looking up the last remaining key shows that keys still lead to the right node after the
        // positions have shifted.
        Assert.Equal(items[^1], node[$"k{items[^1]}"].AsInt);
        Assert.True(node[$"k{seam.AsInt}"].IsAbsent);
    }

    [Fact]
    public void Kinds_and_counts()
    {
        var root = JNode.Parse(Document);
        Assert.True(root.IsObject);
        Assert.Equal(5, root.Count);
        Assert.True(root["a"]["y"].IsArray);
        Assert.Equal(3, root["a"]["y"].Count);
        Assert.Equal(20, root["a"]["y"][1].AsInt);
        Assert.Equal(JNodeKind.Null, root["d"].Kind);
        Assert.True(root["e"].AsBoolean);
        // A text other than a boolean reads as false instead of throwing.
        Assert.False(root["c"].AsBoolean);
    }

    [Fact]
    public void Indented_text_parses_back_to_the_same_tree()
    {
        var root = JNode.Parse(Document);
        var indented = root.ToJson(indented: true);
        // Fixes the layout as two spaces per level and a bare \n as line break.
        Assert.Contains("\n  \"a\": {\n    \"x\": \"one\",", indented);
        Assert.Equal(root.ToJson(), JNode.Parse(indented).ToJson());
    }

    /// <summary>
    /// Trailing commas and comments are refused like any other syntax error, and so is an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"a\": 1, }")]
    [InlineData("{ \"a\": }")]
    [InlineData("{ \"a\": 1 } trailing")]
    [InlineData("// comment\n{}")]
    [InlineData("\u00e9\u00e8")]
    public void Text_that_is_not_json_is_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => JNode.Parse(text));

    // Follows a path written as a chain of ["key"] and [index] steps.
    [Theory]
    [InlineData("\"7\"", "7", true)]
    [InlineData("7", "7", false)]
    [InlineData("\"07\"", "7", false)]
    [InlineData("\"Seven\"", "seven", false)]
    [InlineData("true", "true", false)]
    [InlineData("null", "", false)]
    [InlineData("[\"7\"]", "7", false)]
    public void A_node_equals_a_text_only_as_a_text_node_of_the_same_characters(string json, string text, bool equal)
    {
        // Characters decide, not numeric value or letter case: "07" is not "7", and the number 7
        // is not the text "7".
        Assert.Equal(equal, JNode.Parse(json).ValueEquals(text));
        // An absent node has the empty string as its Value, yet it does not equal an empty text.
        Assert.False(JNode.Absent.ValueEquals(""));
        Assert.False(JNode.Parse(json).ValueEquals((string?)null));
    }

    /// <summary>
    /// Numbers match by value, so 1 equals 1.0, and 1e400 is still told apart from 2e400 although
    /// both exceed the range of a double. Element order and member order both count.
    /// </summary>
    [Theory]
    [InlineData("1", "1.0", true)]
    [InlineData("1e400", "1e400", true)]
    [InlineData("1e400", "2e400", false)]
    [InlineData("1", "\"1\"", false)]
    [InlineData("\"a\"", "\"a\"", true)]
    [InlineData("true", "false", false)]
    [InlineData("null", "null", true)]
    [InlineData("[1, {\"a\": \"x\"}]", "[1.0, {\"a\": \"x\"}]", true)]
    [InlineData("[1, 2]", "[2, 1]", false)]
    [InlineData("{\"a\": 1, \"b\": 2}", "{\"b\": 2, \"a\": 1}", false)]
    [InlineData("{\"a\": 1}", "{\"a\": 1, \"b\": 2}", false)]
    public void Two_nodes_are_equal_when_they_hold_the_same_value(string left, string right, bool equal)
    {
        Assert.Equal(equal, JNode.Parse(left).ValueEquals(JNode.Parse(right)));
        // Tested in both directions, so that an object with an extra member is found unequal from
        // either side.
        Assert.Equal(equal, JNode.Parse(right).ValueEquals(JNode.Parse(left)));
    }

    /// <summary>
    /// Cuts the outer brackets and splits at "][", so ["a"]["y"][3] becomes the steps "a", "y" and
    /// 3. A step that starts with a quote is a key; any other must be an integer, which may be
    /// negative.
    /// </summary>
    private static JNode Walk(JNode node, string path)
    {
        foreach (var step in path.Trim('[', ']').Split("]["))
            node = step.StartsWith('"') ? node[step.Trim('"')] : node[int.Parse(step)];
        return node;
    }
}
