/*
 * Holds PlaxUtils.DecryptJson, given bytes or a string, to the result of TextPath, which decodes,
 * decrypts and parses in separate steps. Most tests turn both sides into a string with Outcome and
 * compare those, so a failure has to match as closely as a tree does. Two equal failures would
 * also pass, which is why some tests add a check against known plain JSON or a required exception.
 * The constructor must have set pass phrase and salt first, since the encrypting helpers and the
 * decryption depend on them.
 */
using System.Security.Cryptography;
using System.Text;
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

// The byte pipeline of the content file against the text path it replaces: the file read as a text,
// decrypted into a text and parsed.
public class PlaxUtilsBytesTests : ModuleTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a case that changes a setting cannot
    /// leave it changed for the next one.
    /// </summary>
    public PlaxUtilsBytesTests()
    {
        Runtime.Settings.Set(PlaxUtils.PassPhraseSetting, ContentFixtures.PassPhrase);
        Runtime.Settings.Set(PlaxUtils.SaltSetting, ContentFixtures.Salt);
    }

    /// <summary>
    /// The reader is told to detect a byte-order mark, so a marked UTF-16 file is decoded as such;
    /// UTF-8 is only the choice for a file without a mark.
    /// </summary>
    private static JNode TextPath(byte[] file) =>
        JNode.Parse(PlaxUtils.DecryptRijndael(new StreamReader(new MemoryStream(file), Encoding.UTF8, true).ReadToEnd()));

    private static byte[] Fixture(string name) => Encoding.UTF8.GetBytes(ContentFixtures.Read(name));

    // Base64 of the plain bytes encrypted with the content settings.
    private static byte[] Encrypted(byte[] plain)
    {
        // Takes bytes rather than a string so that a test can encrypt a plain text that is not
        // valid UTF-8. The cipher brings the derived key and IV that decryption will derive again.
        using var cipher = PlaxUtils.NewRijndaelManaged(ContentFixtures.Salt);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher.EncryptCbc(plain, cipher.IV, PaddingMode.PKCS7)));
    }

    [Theory]
    [InlineData("fixture.plax_data")]
    [InlineData("fixture-bom.plax_data")]
    public void The_fixtures_decrypt_to_the_tree_of_their_plain_json(string file)
    {
        var tree = PlaxUtils.DecryptJson(Fixture(file));
        Assert.True(JNode.Parse(ContentFixtures.PlainJson).ValueEquals(tree));
    }

    [Fact]
    public void The_sample_content_decrypts_to_the_tree_of_the_text_path()
    {
        var json = File.ReadAllText(Path.Combine(ContentPacker.SampleFolder, ContentPacker.DescriptionSource));
        var file = Encoding.ASCII.GetBytes(ContentPacker.EncryptDescription(json));

        Assert.Equal(TextPath(file).ToJson(), PlaxUtils.DecryptJson(file).ToJson());
    }

    /// <summary>
    /// Each row is a label and a template whose placeholders the tests fill from the fixtures. The
    /// rows sit where bytes and characters differ: U+00A0 is one character but two bytes in UTF-8,
    /// and the byte-order mark is one character but three bytes. "Q===" has the shape of Base64 but
    /// does not decode.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "spaces around", "  \r\n{fixture}\n" },
        { "line breaks inside", "{wrapped}" },
        { "one letter short", "{fixture-short}" },
        { "empty", "" },
        { "only white space", " \n " },
        { "padding only", "Q===" },
        { "other white space around", "\v{fixture}\u00A0" },
        { "a byte-order mark before", "\uFEFF{fixture}" },
        { "not Base64", "{fixture}-" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_content_file_gives_the_tree_or_the_failure_of_the_text_path(string what, string written)
    {
        var fixture = ContentFixtures.Read("fixture.plax_data");
        // Replacing "{fixture}" leaves "{fixture-short}" alone because the closing brace is part
        // of the search text. The short form drops the first character, so its length is no longer
        // a multiple of four.
        var file = Encoding.UTF8.GetBytes(written.Replace("{fixture}", fixture).Replace("{fixture-short}", fixture[1..])
            .Replace("{wrapped}", ContentFixtures.Read("fixture-wrapped.plax_data")));

        Assert.Equal(Outcome(() => TextPath(file)), Outcome(() => PlaxUtils.DecryptJson(file)));
        // The label only tells the cases apart in the test output; asserting on it keeps the
        // parameter in use.
        Assert.NotEmpty(what);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_downloaded_text_gives_the_tree_or_the_failure_of_its_utf8_bytes(string what, string written)
    {
        var fixture = ContentFixtures.Read("fixture.plax_data");
        var text = written.Replace("{fixture}", fixture).Replace("{fixture-short}", fixture[1..])
            .Replace("{wrapped}", ContentFixtures.Read("fixture-wrapped.plax_data"));

        // Compares the two overloads with each other; the byte overload is tied to TextPath by the
        // test above.
        Assert.Equal(Outcome(() => PlaxUtils.DecryptJson(Encoding.UTF8.GetBytes(text))), Outcome(() => PlaxUtils.DecryptJson(text)));
        Assert.NotEmpty(what);
    }

    // Players holding arrays and objects, with names outside ASCII and one in ten hidden: past a mebibyte,
    // which is parsed without collections in between.
    private static string LargeNested(int players)
    {
        var b = new StringBuilder("{\"dataset_version\":3,\"teams\":{\"velkora\":{\"real_size\":[");
        for (var i = 0; i < players; i++)
        {
            // Player i is hidden when i ends in 3, and its second kit is hidden when i ends in 7.
            // The other second kits carry an explicit false, which must not remove them.
            if (i > 0) b.Append(',');
            b.Append($"{{\"id\":{i},\"real_name\":\"Jürgen Ødegård-Łukasz {i} ⚽\",\"positions\":[\"Torhüter\",\"Défenseur\"],")
                .Append($"\"kits\":[{{\"id\":1,\"label\":\"Nº1 – Heim\"}},{{\"id\":2,\"is_hidden\":{(i % 10 == 7 ? "true" : "false")}}}]");
            if (i % 10 == 3) b.Append(",\"is_hidden\":true");
            b.Append('}');
        }
        return b.Append("]}}}").ToString();
    }

    [Fact]
    public void A_large_nested_description_decrypts_and_prunes_to_the_tree_of_its_plain_text()
    {
        var json = LargeNested(12_000);
        var text = ContentPacker.EncryptDescription(json);
        // Guards the premise of the test: a shorter generated text would no longer reach the size
        // at which parsing is done differently.
        Assert.True(Encoding.UTF8.GetByteCount(json) > 1024 * 1024);
        var loader = new SceneObject("loader").AddComponent<DynamicDataSetLoader>();

        var fromBytes = PlaxUtils.DecryptJson(Encoding.ASCII.GetBytes(text));
        var fromText = PlaxUtils.DecryptJson(text);
        var plain = JNode.Parse(json);

        // Both trees are compared before pruning, because RemoveHiddenObjects changes the tree it
        // is given.
        Assert.True(plain.ValueEquals(fromBytes));
        Assert.True(plain.ValueEquals(fromText));
        loader.RemoveHiddenObjects(fromText, null);
        loader.RemoveHiddenObjects(plain, null);
        Assert.True(plain.ValueEquals(fromText));
        var players = fromText["teams"]["velkora"]["real_size"];
        // One in ten of 12,000 players is hidden, so 12,000 - 1,200 = 10,800 remain.
        Assert.Equal(10_800, players.Count);
        Assert.Equal("Jürgen Ødegård-Łukasz 0 ⚽", players[0]["real_name"].Value);
        // With player 3 gone the later ones move up by one: index 6 holds id 7, which lost its
        // hidden kit, and index 7 holds id 8, which keeps both.
        Assert.Equal(1, players[6]["kits"].Count);
        Assert.Equal(2, players[7]["kits"].Count);
    }

    [Fact]
    public void A_file_in_another_encoding_named_by_its_byte_order_mark_reads_as_the_text_path_reads_it()
    {
        var file = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(ContentFixtures.Read("fixture.plax_data"))).ToArray();
        Assert.Equal(Outcome(() => TextPath(file)), Outcome(() => PlaxUtils.DecryptJson(file)));
        // Equal outcomes could be equal failures, so the tree is also compared with the known
        // plain JSON.
        Assert.True(JNode.Parse(ContentFixtures.PlainJson).ValueEquals(PlaxUtils.DecryptJson(file)));
    }

    [Fact]
    public void A_plain_text_with_a_byte_order_mark_and_bytes_that_are_not_utf8_reads_them_as_the_replacement_character()
    {
        // 0xC3 opens a two-byte sequence that 0x28, an opening bracket, cannot continue, so 0xC3
        // alone becomes U+FFFD and the bracket stays. 0xFF is not valid anywhere in UTF-8 and
        // becomes a second U+FFFD.
        var plain = "\uFEFF{\"name\":\"Jo"u8.ToArray().Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat("\"}"u8.ToArray()).ToArray();
        var file = Encrypted(plain);

        var tree = PlaxUtils.DecryptJson(file);

        Assert.Equal("Jo\uFFFD(\uFFFD", tree["name"].Value);
        Assert.Equal(TextPath(file).ToJson(), tree.ToJson());
    }

    [Theory]
    [InlineData("ContentPassPhrase", "0b1e6c53-9a2f-4d87-b1c4-5e3f7a9d2c61")]
    [InlineData("ContentSalt", "73915025")]
    public void A_wrong_pass_phrase_or_salt_fails_as_the_text_path_does(string setting, string value)
    {
        var file = Fixture("fixture.plax_data");
        // Only the setting changes; the fixture remains encrypted under the values the constructor
        // set, so the derived key and IV no longer fit it.
        Runtime.Settings.Set(setting, value);
        Assert.Equal(Outcome(() => TextPath(file)), Outcome(() => PlaxUtils.DecryptJson(file)));
        Assert.ThrowsAny<CryptographicException>(() => PlaxUtils.DecryptJson(file));
    }

    // The tree's text, or the failure's type, message and parameter.
    private static string Outcome(Func<JNode> read)
    {
        try
        {
            return read().ToJson();
        }
        catch (Exception e)
        {
            // The parameter name is empty for exceptions that are not argument errors, so both
            // sides must also agree on whether a parameter is named.
            return $"{e.GetType().Name}: {e.Message} ({(e as ArgumentException)?.ParamName})";
        }
    }
}
