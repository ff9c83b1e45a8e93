/*
 * Pins how the string-keyed bag and the record classes built on it convert, default, order and
 * copy their members. One theory reads a single key through different typed getters; the facts
 * look at what a read or write does to the bag itself, because reading a missing member also
 * stores its default. Several tests compare key sequences or encoded JSON, so insertion order is
 * part of what they hold fixed.
 */
using Plax.Services.Backend;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Backend;

public class ZDictionaryTests : ModuleTest
{
    /// <summary>
    /// Conversion goes through the value's text: the double 42.0 has the text 42 and reads as an
    /// int, while the string 12.0 is no integer text and gives 0. 9000000000 is above the int
    /// maximum of 2147483647, so int gives 0 and long keeps it. Dates count seconds from 1970, with
    /// unreadable text giving the epoch.
    /// </summary>
    public static TheoryData<object?, string, object> PresentValues => new()
    {
        { "12", "int", 12 },
        { "12.0", "int", 0 },
        { 42.0, "int", 42 },
        { 42.5, "int", 0 },
        { null, "int", 0 },
        { "x", "int", 0 },
        { "9000000000", "int", 0 },
        { "9000000000", "long", 9000000000L },
        { 42.0, "string", "42" },
        { true, "string", "True" },
        { null, "string", "" },
        { "2.5", "float", 2.5f },
        { "TRUE", "bool", true },
        { "yes", "bool", false },
        { 86400.0, "date", new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local) },
        { "soon", "date", new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local) },
    };

    [Theory]
    [MemberData(nameof(PresentValues))]
    public void Getters_read_the_text_form_of_the_stored_value(object? stored, string getter, object expected)
    {
        var bag = new ZDictionary { ["k"] = stored };
        // The date rows take the last arm, so a new getter name without its own arm would be read
        // as a date.
        object actual = getter switch
        {
            "int" => bag.GetInt("k"),
            "long" => bag.GetLong("k"),
            "string" => bag.GetString("k"),
            "float" => bag.GetFloat("k"),
            "bool" => bag.GetBool("k"),
            _ => bag.GetDateTime("k"),
        };
        Assert.Equal(expected, actual);
        // Reading a present key adds nothing, even where the conversion fell back to a default.
        Assert.Single(bag);
    }

    [Fact]
    public void Reading_missing_properties_adds_their_defaults_in_reading_order()
    {
        var player = new ZPlayerData();
        Assert.Equal("", player.name);
        Assert.Equal(0, player.score);
        Assert.False(player.GetBool("flag"));
        Assert.Equal("{\"name\":\"\", \"score\":0, \"flag\":false}", ZJSON.JsonEncode(player));
        // The default list is stored as the same instance that is returned, so later changes by
        // the caller reach the bag.
        var list = player.GetList<string>("list");
        Assert.Same(list, player["list"]);
        var nested = player.GetDictionary("nested");
        Assert.Same(nested, player["nested"]);
    }

    [Fact]
    public void A_nested_dictionary_is_read_as_a_copy()
    {
        var decoded = (OrderedDictionary<string, object?>)ZJSON.JsonDecode("{\"filter\":{\"a\":1}, \"text\":\"x\"}")!;
        var options = new ZDocumentOptions();
        foreach (var (k, v) in decoded) options.SetProperty(k, v);

        var copy = options.filter;
        // The write goes to the copy, so the stored filter still has only the key a.
        copy.SetProperty("b", 2);
        Assert.Equal(new[] { "a" }, ((OrderedDictionary<string, object?>)options["filter"]!).Keys);

        var notDictionary = options.GetDictionary("text");
        Assert.Empty(notDictionary);
        Assert.Equal("x", options["text"]);
    }

    [Fact]
    public void A_list_is_read_as_its_elements_of_the_asked_kind()
    {
        var bag = new ZDictionary { ["l"] = new List<object?> { "a", 1.0, null, "b" }, ["s"] = "text", ["d"] = new ZDictionary { ["k"] = "v" } };
        // Elements of another type, here 1.0 and null, are dropped and the rest keep their order.
        Assert.Equal(new[] { "a", "b" }, bag.GetList<string>("l"));
        Assert.Empty(bag.GetList<string>("s"));
        Assert.Empty(bag.GetList<object>("d"));
        Assert.Equal("text", bag["s"]);
    }

    [Fact]
    public void Setting_keeps_a_present_key_in_place_and_a_removed_key_comes_back_at_the_end()
    {
        var player = new ZPlaxPlayerData { name = "a", id = "1", score = 3 };
        player.name = "b";
        Assert.Equal(new[] { "name", "id", "score" }, player.Keys);
        player.Remove("name");
        // Removal gave up the first slot, so this set appends.
        player.name = "c";
        Assert.Equal(new[] { "id", "score", "name" }, player.Keys);
        Assert.Equal(3, player["score"]);
    }

    [Fact]
    public void The_text_form_is_the_name_or_a_note_naming_the_class()
    {
        Assert.Equal("speed", new GameVar { name = "speed", value = "3" }.ToString());
        // The note carries the runtime class name and leaves the id out.
        Assert.Equal("No name field for type: ZPlayerData", new ZPlayerData { id = "secret-id" }.ToString());
        Assert.Equal("No name field for type: ZPlaxPlayerData", new ZPlaxPlayerData { email = "a@b.c" }.ToString());
    }

    [Fact]
    public void Copying_a_dictionary_keeps_members_and_order_and_needs_text_keys()
    {
        var copy = new GameVar(new Dictionary<string, object?> { ["value"] = 1, ["name"] = "n" });
        Assert.Equal(new[] { "value", "name" }, copy.Keys);
        // Throws wants exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => new ZPlayerData(new Dictionary<int, object?> { [1] = "x" }));
    }

    [Fact]
    public void Responses_start_empty_and_general_errors_have_code_one()
    {
        var fresh = new ZResponse();
        Assert.False(fresh.success);
        Assert.Equal(0, fresh.errorcode);
        Assert.Null(fresh.errormessage);
        Assert.Null(fresh.json);

        var error = ZResponse.GeneralError();
        Assert.Equal((false, 1, "General error, this typically means the player is unable to connect to the server"), (error.success, error.errorcode, error.errormessage));
        Assert.Equal("Connection timeout", ZResponse.GeneralError("Connection timeout").errormessage);
    }
}
