/*
 * Covers how DynamicDataSetLoader turns the stored content description into a JSON tree: where the
 * file is read from, how hidden objects are pruned, when the tree is cached and which errors count
 * as content errors. A test stores a description, creates a loader and reads DecryptedJson or
 * GetDataSetVersion, and that first read does the work. A failed read caches nothing, so several
 * tests store a good description afterwards and read again through the same loader. Pruning is
 * checked against fixed examples and, on random descriptions, against the simpler
 * RestartingPruning.
 */
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Services.Content;

namespace Plax.Tests.Services.Content;

public class DynamicDataSetLoaderTests : ContentTest
{
    // Input description, and the same description once its hidden objects are removed (' stands for ").
    public static TheoryData<string, string> Pruning => new()
    {
        // The second of three array elements.
        {
            "{'real_size':[{'id':1},{'id':2,'is_hidden':true},{'id':3}]}",
            "{'real_size':[{'id':1},{'id':3}]}"
        },
        // Two neighbours, and the last element.
        {
            "{'a':[{'id':1,'is_hidden':true},{'id':2,'is_hidden':true},{'id':3},{'id':4,'is_hidden':true}]}",
            "{'a':[{'id':3}]}"
        },
        // Flag words in any letter case with white space; false keeps.
        {
            "{'a':[{'id':1,'is_hidden':'TRUE'},{'id':2,'is_hidden':' True '},{'id':3,'is_hidden':false},{'id':4,'is_hidden':'false'}]}",
            "{'a':[{'id':3,'is_hidden':false},{'id':4,'is_hidden':'false'}]}"
        },
        // A team object and a portal model are never tested.
        {
            "{'teams':{'velkora':{'is_hidden':true,'portals':{'model':{'is_hidden':true,'bundle_name':'p'}}}}}",
            "{'teams':{'velkora':{'is_hidden':true,'portals':{'model':{'is_hidden':true,'bundle_name':'p'}}}}}"
        },
        // A member of a team object, and a non-Boolean flag where none is tested.
        {
            "{'teams':{'velkora':{'is_hidden':1,'portals':{'is_hidden':true,'model':{}},'equipments':{'model':{}}}}}",
            "{'teams':{'velkora':{'is_hidden':1,'equipments':{'model':{}}}}}"
        },
        // Root members.
        {
            "{'dataset_version':1,'teams':{'is_hidden':true},'minigame':{'ball_skins':[],'is_hidden':'true'}}",
            "{'dataset_version':1}"
        },
        // An object member of an array element is not tested, its children are.
        {
            "{'a':[{'extra':{'is_hidden':true,'inner':{'is_hidden':true},'list':[{'is_hidden':true}]}}]}",
            "{'a':[{'extra':{'is_hidden':true,'list':[]}}]}"
        },
        // Arrays inside arrays, and a root that is an array.
        {
            "[[{'is_hidden':true},{'k':[{'is_hidden':true},{'k':2}]}],{'is_hidden':true}]",
            "[[{'k':[{'k':2}]}]]"
        },
        // Members before the flag are pruned, the flag ends the object.
        {
            "{'a':[{'list':[{'is_hidden':true}],'is_hidden':false,'more':[{'is_hidden':true},{'x':1}]}]}",
            "{'a':[{'list':[],'is_hidden':false,'more':[{'x':1}]}]}"
        },
    };

    [Theory]
    [MemberData(nameof(Pruning))]
    public void Hidden_objects_are_removed_where_their_flag_is_tested(string input, string expected)
    {
        // The rows are written with single quotes for legibility and turned into real JSON here,
        // so a row cannot hold an apostrophe of its own.
        StoreDescription(input.Replace('\'', '"'));
        var loader = CreateDataSetLoader();
        // Comparing the serialized text also checks the order of members and that a kept object
        // still has its flag.
        Assert.Equal(expected.Replace('\'', '"'), loader.DecryptedJson.ToJson());
    }

    [Theory]
    [InlineData("'yes'")]
    [InlineData("1")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("''")]
    public void A_flag_that_is_not_a_Boolean_word_is_a_format_error_and_nothing_is_cached(string flag)
    {
        // The first element is hidden by a valid flag and the second has the bad one, so the error
        // comes when part of the tree may already be pruned. Doubled braces are literal braces in
        // the interpolated string.
        StoreDescription($"{{'dataset_version':1,'a':[{{'is_hidden':true}},{{'is_hidden':{flag}}}]}}".Replace('\'', '"'));
        var loader = CreateDataSetLoader();
        Assert.Throws<FormatException>(() => loader.DecryptedJson);

        // Read through the same loader: getting version 2 shows that neither the failed tree nor
        // the error was kept.
        StoreDescription("{\"dataset_version\":2,\"a\":[{\"is_hidden\":true},{\"id\":5}]}");
        Assert.Equal("{\"dataset_version\":2,\"a\":[{\"id\":5}]}", loader.DecryptedJson.ToJson());
    }

    // One pass over each node gives the tree that restarting the scan after every removal gives, and
    // the same partly pruned tree when a bad flag stops it.
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    public void Pruning_in_one_pass_agrees_with_restarting_the_scan_after_each_removal(int seed)
    {
        // No description is stored, since the loader is needed just for its RemoveHiddenObjects
        // method, which works on the tree passed in.
        var loader = CreateDataSetLoader();
        // A fixed seed makes a failing description come up again in the next run.
        var random = new Random(seed);
        // Counts the descriptions on which the reference pruning threw. With 0 or all 60 of them,
        // one of the two outcomes would have gone untested.
        var failures = 0;
        for (var i = 0; i < 60; i++)
        {
            var text = RandomDescription(random);
            // The text is parsed twice because pruning changes the tree in place; one shared tree
            // would make the comparison meaningless.
            var expected = JNode.Parse(text);
            var actual = JNode.Parse(text);
            var expectedError = Record.Exception(() => RestartingPruning.RemoveHiddenObjects(expected, null));
            var actualError = Record.Exception(() => loader.RemoveHiddenObjects(actual, null));
            // Types are compared, not messages. The trees are compared after an error too, so both
            // methods must have stopped at the same point.
            Assert.Equal(expectedError?.GetType(), actualError?.GetType());
            Assert.Equal(expected.ToJson(), actual.ToJson());
            if (expectedError is not null) failures++;
        }
        // Both outcomes are exercised.
        Assert.InRange(failures, 1, 59);
    }

    /// <summary>
    /// The order counts: Flag() takes positions 0 to 7 as valid words and 8 to 10 as bad ones. Of
    /// the eight valid ones, five hide the object and three keep it.
    /// </summary>
    private static readonly string[] Flags =
        ["true", "false", "\"TRUE\"", "\" false \"", "\"True\"", "true", "true", "false", "\"yes\"", "1", "null"];

    // A content-shaped description: teams with portals, models and arrays of entries, hidden flags at
    // every depth (now and then a bad one), keys written twice, arrays of arrays.
    private static string RandomDescription(Random random)
    {
        // Drops empty members, so that a Maybe which yields "" leaves no stray comma behind.
        string Obj(params string[] members) => "{" + string.Join(",", members.Where(m => m != "")) + "}";
        string Member(string key, string value) => "\"" + key + "\":" + value;
        // Adds the member one time in oneIn on average: Maybe(3, ...) adds it in about a third of
        // the cases.
        string Maybe(int oneIn, Func<string> member) => random.Next(oneIn) == 0 ? member() : "";
        // Two flags in a hundred are bad. One bad flag fails the whole description, so a much
        // higher share would leave few descriptions that prune to the end.
        string Flag() => random.Next(100) < 2 ? Flags[8 + random.Next(3)] : Flags[random.Next(8)];
        string Hidden() => Maybe(3, () => Member("is_hidden", Flag()));
        // Next excludes its upper bound, hence most + 1: Repeat(3, ...) gives zero to three items,
        // and an empty array is a valid outcome.
        string Repeat(int most, Func<string> item) =>
            "[" + string.Join(",", Enumerable.Range(0, random.Next(most + 1)).Select(_ => item())) + "]";

        // The depth limit ends the recursion: an entry at depth 3 gets neither "sub" nor "extra".
        // The flag can come first, again behind the children, in both places or not at all, which
        // exercises members that precede the flag as well as repeated keys.
        string Entry(int depth) => Obj(
            Hidden(),
            Member("id", random.Next(100).ToString()),
            depth < 3 ? Maybe(3, () => Member("sub", Repeat(3, () => Entry(depth + 1)))) : "",
            depth < 3 ? Maybe(4, () => Member("extra", Obj(Hidden(), Member("list", Repeat(2, () => Entry(depth + 1)))))) : "",
            Maybe(4, () => Member("is_hidden", Flag())),
            Maybe(8, () => Member("id", random.Next(100).ToString())));
        // About one element in six is itself an array, whose entries start at depth 1.
        string Entries() => Repeat(5, () => random.Next(6) == 0 ? Repeat(3, () => Entry(1)) : Entry(0));
        string Model() => Obj(Hidden(), Member("bundle_name", "\"m\""), Member("parts", Entries()));
        // One team in five or so writes "portals" a second time, to show that both pruning methods
        // treat a repeated key alike.
        string Team() => Obj(
            Hidden(),
            Member("portals", Obj(Hidden(), Member("model", Model()), Member("materials", Entries()))),
            Member("real_size", Entries()),
            Member("equipments", Obj(Hidden(), Member("model", Model()), Member("materials", Entries()))),
            Maybe(5, () => Member("portals", Obj(Member("model", Model())))));
        // The teams object has zero to three teams, named team0 to team2, and may carry a hidden
        // flag itself, as may the minigame.
        return Obj(
            Member("dataset_version", "1"),
            Member("teams", Obj([Hidden(), .. Enumerable.Range(0, random.Next(4)).Select(t => Member("team" + t, Team()))])),
            Member("minigame", Obj(Hidden(), Member("ball_skins", Entries()))));
    }

    // The dataset version reader strips every double quote from the JSON text and parses a decimal
    // 32-bit integer; the node's own integer value cuts a number toward zero and reads 0 otherwise.
    [Theory]
    [InlineData("7", 7, 7)]
    [InlineData("\"7\"", 7, 7)]
    [InlineData("\" 8 \"", 8, 8)]
    [InlineData("-2", -2, -2)]
    [InlineData("0", 0, 0)]
    [InlineData("3.5", null, 3)]
    [InlineData("true", null, 0)]
    [InlineData("\"seven\"", null, 0)]
    [InlineData("null", null, 0)]
    [InlineData("[7]", null, 0)]
    [InlineData("99999999999", null, int.MaxValue)]
    public void Dataset_version_and_integer_value(string value, int? version, int asInt)
    {
        StoreDescription("{\"dataset_version\":" + value + "}");
        var loader = CreateDataSetLoader();
        // Reads the integer from the very tree GetDataSetVersion uses next, so the two results
        // differ by their rules and not by their input. For 3.5 the node gives 3 while the version
        // reader fails.
        Assert.Equal(asInt, loader.DecryptedJson["dataset_version"].AsInt);
        // A null version stands for a failure. The rows may fail in different ways, such as a bad
        // format or a number beyond 32 bits, so the test asks whether IsContentError recognises
        // the exception instead of naming a type.
        if (version is { } v) Assert.Equal(v, loader.GetDataSetVersion());
        else Assert.True(DynamicDataSetLoader.IsContentError(Record.Exception(() => loader.GetDataSetVersion())!));
    }

    [Fact]
    public void A_missing_dataset_version_is_a_format_error()
    {
        StoreDescription("{\"teams\":{}}");
        Assert.Throws<FormatException>(() => CreateDataSetLoader().GetDataSetVersion());
    }

    [Fact]
    public void The_tree_is_built_once_and_kept_even_when_the_file_changes_or_goes()
    {
        StoreDescription("{\"dataset_version\":3}");
        var loader = CreateDataSetLoader();
        // The first access reads the file and builds the tree; the later ones must return this
        // same object.
        var first = loader.DecryptedJson;

        StoreDescription("{\"dataset_version\":4}");
        Assert.Same(first, loader.DecryptedJson);
        // With the file gone, a version of 3 can come from the cached tree alone, and the single
        // "Reading Json" message confirms that there was one read.
        File.Delete(PersistentFile("plax_data"));
        Assert.Equal(3, loader.GetDataSetVersion());
        Assert.Single(Logs.Messages, m => m.StartsWith("Reading Json from path: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_logged_and_caches_nothing()
    {
        var loader = CreateDataSetLoader();
        // The missing file is logged first, and then the call fails on its absent text, as the
        // parameter name cipherText shows. ThrowsAny also accepts classes derived from
        // ArgumentException.
        var e = Assert.ThrowsAny<ArgumentException>(() => loader.DecryptedJson);
        Assert.Equal("cipherText", e.ParamName);
        Assert.Contains("Json file does not exist on path: " + PersistentFile("plax_data"), Logs.Errors);

        StoreDescription("{\"dataset_version\":6}");
        Assert.Equal(6, loader.GetDataSetVersion());
    }

    /// <summary>
    /// The two rows fail at successive stages: the first text is not Base64, because of the
    /// exclamation mark, while the second is well-formed Base64 that fails in decryption.
    /// </summary>
    [Theory]
    [InlineData("not base64!", typeof(FormatException))]
    [InlineData("QUJDRA==", typeof(System.Security.Cryptography.CryptographicException))]
    public void An_unreadable_file_is_a_content_error_and_caches_nothing(string fileText, Type error)
    {
        File.WriteAllText(PersistentFile("plax_data"), fileText);
        var loader = CreateDataSetLoader();
        var e = Record.Exception(() => loader.DecryptedJson);
        Assert.IsAssignableFrom(error, e);
        Assert.True(DynamicDataSetLoader.IsContentError(e!));

        StoreDescription("{\"dataset_version\":1}");
        Assert.Equal(1, loader.GetDataSetVersion());
    }

    [Fact]
    public void Encrypted_text_that_is_not_json_is_a_format_error()
    {
        // The JSON breaks off after the colon, so the error comes from the parser and not from
        // Base64 or decryption.
        StoreDescription("{\"dataset_version\": ");
        Assert.Throws<FormatException>(() => CreateDataSetLoader().DecryptedJson);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void The_local_assets_switch_reads_the_packaged_copy_outside_the_editor(bool useLocal, bool editor, bool packaged)
    {
        // Comes first because a new runtime brings its own folders, and the paths below are taken
        // from them.
        CreateRuntime(debugBuild: true, editor: editor);
        var packagedFile = Path.Combine(Runtime.Folders.PackagedDataPath, "LocalData", "plax_data");
        Directory.CreateDirectory(Path.GetDirectoryName(packagedFile)!);
        // The two copies hold different versions, so the number read, 11 or 22, tells which file
        // was used. The third row shows that in the editor the switch has no effect.
        File.WriteAllText(packagedFile, ContentPacker.EncryptDescription("{\"dataset_version\":11}"));
        StoreDescription("{\"dataset_version\":22}");

        var loader = CreateDataSetLoader(l => l.debug_useLocalAssets = useLocal);
        Assert.Equal(packaged ? 11 : 22, loader.GetDataSetVersion());
        Assert.Contains("Reading Json from path: " + (packaged ? packagedFile : PersistentFile("plax_data")), Logs.Messages);
    }

    [Fact]
    public void The_plain_debug_file_is_read_from_the_packaged_data_with_an_error_level_warning_and_pruned()
    {
        var plain = Path.Combine(Runtime.Folders.PackagedDataPath, "LocalData", "offline_debug_config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(plain)!);
        // Written as plain text, without encryption. The version is a quoted "9": the tree keeps
        // the quotes, while GetDataSetVersion still returns 9.
        File.WriteAllText(plain, "{\"dataset_version\":\"9\",\"a\":[{\"is_hidden\":true}]}");

        var loader = CreateDataSetLoader(l => l.debug_readLocalJsonFile = true);
        Assert.Equal("{\"dataset_version\":\"9\",\"a\":[]}", loader.DecryptedJson.ToJson());
        Assert.Equal(9, loader.GetDataSetVersion());
        Assert.Contains(Logs.Errors, e => e.Contains(plain, StringComparison.Ordinal));
    }

    [Fact]
    public void Writing_the_tree_replaces_the_cached_one()
    {
        var loader = CreateDataSetLoader();
        // No file was stored, so the version below can come from nowhere but the assigned tree.
        loader.DecryptedJson = JNode.Parse("{\"dataset_version\":12}");
        Assert.Equal(12, loader.GetDataSetVersion());
    }

    [Fact]
    public void Instance_finds_the_scene_component_and_searches_again_once_it_is_gone()
    {
        var first = CreateDataSetLoader();
        Assert.Same(first, DynamicDataSetLoader.Instance);
        // The second loader is created while no frame has passed since the removal. Instance is
        // asked again after one frame, when it must give the second loader and not the one it
        // found before.
        Runtime.Destroy(first.SceneObject);
        var second = CreateDataSetLoader();
        Runtime.Step(1f / 30f);
        Assert.Same(second, DynamicDataSetLoader.Instance);
    }
}
