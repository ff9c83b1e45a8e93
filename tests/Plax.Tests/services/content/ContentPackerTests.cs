/*
 * Packs the sample content, or small broken sources, into a temporary bucket folder and checks
 * what lands there: the encrypted description, the dataset pair and the bundles. Tests that look
 * inside the description go through PackAndReadSample, which puts the packed file where the loader
 * reads its download and returns the decrypted tree. The failing packs are given a source folder
 * of their own and must leave the bucket folder empty. The last test serves a bucket instead and
 * lets the start-up download fetch it. xUnit builds a new instance for each test case, so no
 * bucket folder is shared between cases.
 */
using System.Xml.Linq;
using Plax.Content;
using Plax.Engine.Animation;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

public class ContentPackerTests : ContentTest
{
    /// <summary>
    /// Target of the packs. It has to start empty, because the tests of failing packs take any
    /// entry in it as something the pack wrote.
    /// </summary>
    private readonly PrivateTemporaryFolder _bucket = new();

    public override void Dispose()
    {
        _bucket.Dispose();
        // The base class has its own clean-up, which would not run without this call.
        base.Dispose();
    }

    /// <summary>
    /// Packs without a pass phrase, so the description is encrypted with the values in the
    /// settings, the same ones the loader decrypts with. A test that changes those settings between
    /// the pack and the read would get no tree.
    /// </summary>
    private JNode PackAndReadSample()
    {
        ContentPacker.Pack(ContentPacker.SampleFolder, _bucket.Path);
        // File.Copy does not overwrite, so a second call within one test would throw here.
        File.Copy(Path.Combine(_bucket.Path, "bundles_v2/Shared/plax_data"), PersistentFile("plax_data"));
        return CreateDataSetLoader().DecryptedJson;
    }

    /// <summary>
    /// Runs with both values of durable, since neither the encryption nor the list of written files
    /// may depend on it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pack_with_a_pass_phrase_and_salt_of_its_own_is_encrypted_with_them_and_not_with_the_settings(bool durable)
    {
        const string passPhrase = "5d0c7c8e-2b8a-4f0e-9a51-3c1f0e6b7d24";
        const string salt = "40817263";
        var written = ContentPacker.Pack(ContentPacker.SampleFolder, _bucket.Path, durable, passPhrase, salt);
        // Read before the next line packs again into the same folder: the text checked below must
        // be that of the first pack, made with the pass phrase and salt given here.
        var description = File.ReadAllText(Path.Combine(_bucket.Path, "bundles_v2/Shared/plax_data"));

        Assert.Equal(ContentPacker.Pack(ContentPacker.SampleFolder, _bucket.Path, durable), written);
        // This must come before the settings change. The same call on the same text fails with the
        // settings' own values and succeeds two lines later with the pack's, which shows which
        // pair encrypted it.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => PlaxUtils.DecryptRijndael(description));
        Runtime.Settings.Set(PlaxUtils.PassPhraseSetting, passPhrase);
        Runtime.Settings.Set(PlaxUtils.SaltSetting, salt);
        Assert.Contains("dataset_version", PlaxUtils.DecryptRijndael(description));
    }

    [Fact]
    public void The_sample_bucket_holds_the_description_and_the_dataset_in_both_folders()
    {
        var written = ContentPacker.Pack(ContentPacker.SampleFolder, _bucket.Path);
        string[] shared = ["plax_data", "tests_velkora.dat", "tests_velkora.xml"];
        // Crosses two roots with three files into six paths, such as
        // "bundles_v2/Shared/plax_data".
        var expected = new[] { "bundles_v2", "bundles_Dev" }.SelectMany(root => shared.Select(f => $"{root}/Shared/{f}"));
        // The first argument is the superset: the pack may report further files, such as the
        // bundles, but must report these six.
        Assert.Subset(written.ToHashSet(), expected.ToHashSet());
        Assert.All(written, f => Assert.True(File.Exists(Path.Combine(_bucket.Path, f)), f));
        foreach (var file in shared)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_bucket.Path, "bundles_v2/Shared", file)),
                File.ReadAllBytes(Path.Combine(_bucket.Path, "bundles_Dev/Shared", file)));
        var description = File.ReadAllText(Path.Combine(_bucket.Path, "bundles_v2/Shared/plax_data"));
        Assert.True(PlaxUtils.IsBase64String(description));
        // Checked apart from the Base64 test because .NET's Base64 decoding skips white space, so
        // text that decodes can still hold line breaks.
        Assert.DoesNotContain("\n", description);
    }

    [Theory]
    [InlineData("velkora")]
    [InlineData("ostrevane")]
    public void Every_team_of_the_sample_is_complete_after_pruning(string team)
    {
        var t = PackAndReadSample()["teams"][team];
        // The two spellings of the real-size version are separate keys, and each must hold a
        // number.
        foreach (var key in new[] { "portals_config_version", "real_size_config_version", "realsize_config_version", "equipments_store_config_version" })
            Assert.True(t[key].Kind == JNodeKind.Number, key);
        foreach (var entry in t["image_target"].Children)
            Assert.Equal(JNodeKind.Text, entry["name"].Kind);
        foreach (var model in new[] { t["portals"]["model"], t["equipments"]["model"] })
            Assert.Equal(JNodeKind.Text, model["bundle_name"].Kind);
        // Figures and real-size players are arrays directly on the team, while materials sit one
        // level deeper under portals and equipments. Joined into one sequence, they all face the
        // same check of id, bundle name and bundle version.
        var bundleEntries = new[] { "image_target", "real_size" }.SelectMany(k => t[k].Children)
            .Concat(t["portals"]["materials"].Children).Concat(t["equipments"]["materials"].Children);
        foreach (var entry in bundleEntries)
        {
            Assert.Equal(JNodeKind.Number, entry["id"].Kind);
            Assert.Equal(JNodeKind.Text, entry["bundle_name"].Kind);
            Assert.Equal(JNodeKind.Number, entry["bundle_version"].Kind);
        }
        Assert.All(t["equipments"]["materials"].Children, k => Assert.StartsWith("https://", k["store_url"].Value));
        Assert.All(t["real_size"].Children, p => Assert.NotEmpty(p["real_name"].Value));
        // The minigame lists the players in the order of the real-size array.
        Assert.Equal(t["real_size"].Children.Select(p => p["id"].AsInt), t["minigame"].Children.Select(p => p["id"].AsInt));
    }

    [Fact]
    public void The_sample_hides_what_its_flags_hide()
    {
        var root = PackAndReadSample();
        var velkora = root["teams"]["velkora"];
        Assert.Equal(1, root["dataset_version"].AsInt);
        Assert.Equal(new[] { "velkora", "ostrevane" }, root["teams"].Members.Select(m => m.Key));
        // These lists are compared whole and in order, so an entry that should be hidden, an entry
        // lost and an entry moved each fail the test.
        Assert.Equal(new[] { 101, 107, 109 }, Ids(velkora["image_target"]));
        Assert.Equal(new[] { 1, 2, 4 }, Ids(velkora["portals"]["materials"]));
        Assert.Equal(new[] { 1, 7, 9 }, Ids(velkora["real_size"]));
        Assert.Equal(new[] { 1, 2 }, Ids(velkora["equipments"]["materials"]));
        Assert.Equal(new[] { 1, 2 }, Ids(root["minigame"]["ball_skins"]));
        Assert.Equal("portal_ostrevane", root["teams"]["ostrevane"]["portals"]["model"]["bundle_name"].Value);
        // Looking up a member that is not there gives a node marked absent, so the chain of
        // lookups can be tested at its end.
        Assert.True(root["teams"]["ostrevane"]["retired_section"].IsAbsent);
    }

    private static int[] Ids(JNode list) => list.Children.Select(e => e["id"].AsInt).ToArray();

    [Fact]
    public void The_dataset_files_list_the_sample_targets_and_match_the_figure_entries()
    {
        var root = PackAndReadSample();
        // Reads the packed file itself rather than the loader's copy, so this checks the pack's
        // output directly.
        var xml = XDocument.Load(Path.Combine(_bucket.Path, "bundles_v2/Shared/tests_velkora.xml")).Root!;
        Assert.Equal("tests_velkora", (string?)xml.Attribute("name"));
        Assert.Equal("tests_velkora.dat", (string?)xml.Attribute("dataFile"));
        // The casts from XAttribute parse numbers in XML format whatever the culture of the
        // machine, so "0.06" gives the same double as the literal below. A missing width or height
        // makes the cast throw.
        var targets = xml.Elements("ImageTarget")
            .Select(t => ((string)t.Attribute("name")!, (double)t.Attribute("width")!, (double)t.Attribute("height")!)).ToArray();
        Assert.Contains(("velkora_keeper", 0.06, 0.09), targets);
        Assert.All(targets, t => Assert.True(t.Item2 > 0 && t.Item3 > 0));

        var dataLines = File.ReadAllLines(Path.Combine(_bucket.Path, "bundles_v2/Shared/tests_velkora.dat"));
        Assert.Equal(DataSetFile.DataHeader, dataLines[0]);
        // After the header, the data file has one line per target in the order of the XML, with
        // the name before the first tab.
        Assert.Equal(targets.Select(t => t.Item1), dataLines.Skip(1).Select(l => l.Split('\t')[0]));
        // Each line is a name, one tab and 64 lower-case hex digits, which is 32 bytes.
        Assert.All(dataLines.Skip(1), l => Assert.Matches("^[^\t]+\t[0-9a-f]{64}$", l));

        // Every visible figure of the sample has its target; one target has no figure.
        var names = targets.Select(t => t.Item1).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // Both teams' figures are looked up in this one dataset, and the set ignores case, so an
        // entry and its target may differ in case.
        foreach (var team in root["teams"].Children)
            Assert.All(team["image_target"].Children, e => Assert.Contains(e["name"].Value, names));
        Assert.Contains("velkora_poster", names);
    }

    [Fact]
    public void The_sample_bundles_open_and_cover_the_figures_interiors_kits_and_balls_of_the_sample()
    {
        var root = PackAndReadSample();
        var android = Path.Combine(_bucket.Path, "bundles_v2/Android");
        var cache = Runtime.Service<BundleCache>();
        // Maps each bundle's name to the types of its assets, in the order the bundle lists them.
        var kinds = new Dictionary<string, Type[]>();
        foreach (var file in Directory.GetFiles(android))
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(_bucket.Path, "bundles_Dev/Android", Path.GetFileName(file))));
            var bundle = cache.LoadFromMemory(File.ReadAllBytes(file))!;
            // File name and bundle name must agree, since the description refers to a bundle by
            // name and the lookups below use that name as the key.
            Assert.Equal(Path.GetFileName(file), bundle.Name);
            // ToArray loads the assets now. Left lazy, the query would run only after the bundle
            // has been unloaded on the next line.
            kinds[bundle.Name] = bundle.AssetNames.Select(a => bundle.LoadAsset(a)!.GetType()).ToArray();
            bundle.Unload(true);
        }

        var teams = root["teams"].Children;
        // Compares the full list of types in order, so a missing, extra or misplaced asset fails.
        // An entry whose bundle was not packed fails too, as the dictionary has no such key.
        void Expect(IEnumerable<JNode> entries, params Type[] assets)
        {
            foreach (var entry in entries) Assert.Equal(assets, kinds[entry["bundle_name"].Value]);
        }
        // A figure: the model template first, then its animation controller, skin and idle clips.
        Expect(teams.SelectMany(t => t["image_target"].Children),
            typeof(SceneObject), typeof(AnimatorController), typeof(Material), typeof(AnimationClip), typeof(AnimationClip), typeof(AnimationClip));
        Expect(teams.SelectMany(t => t["portals"]["materials"].Children), typeof(Material), typeof(Material));
        Expect(teams.SelectMany(t => t["equipments"]["materials"].Children), typeof(Material));
        Expect(root["minigame"]["ball_skins"].Children, typeof(Material));
    }

    [Fact]
    public void A_broken_bundle_source_fails_the_pack_and_writes_nothing()
    {
        using var source = new PrivateTemporaryFolder();
        // The description and dataset are the sample's good ones, which leaves the bundle as the
        // only cause of failure.
        foreach (var file in new[] { ContentPacker.DescriptionSource, ContentPacker.DatasetSource })
            File.Copy(Path.Combine(ContentPacker.SampleFolder, file), Path.Combine(source.Path, file));
        var bundle = Directory.CreateDirectory(Path.Combine(source.Path, "bundles", "kit_broken")).FullName;
        // The manifest is valid JSON but lists absent.json, which is never created.
        File.WriteAllText(Path.Combine(bundle, "bundle.json"), "{\"name\": \"kit_broken\", \"assets\": [{\"name\": \"kit\", \"kind\": \"material\", \"file\": \"absent.json\"}]}");

        var e = Assert.Throws<BundleFormatException>(() => ContentPacker.Pack(source.Path, _bucket.Path));
        Assert.True(ContentPacker.IsPackError(e));
        // Lists folders as well as files, so not even an empty folder may be left behind.
        Assert.Empty(Directory.GetFileSystemEntries(_bucket.Path));
    }

    [Fact]
    public void A_bundle_source_named_otherwise_than_its_folder_fails_the_pack_and_writes_nothing()
    {
        using var source = new PrivateTemporaryFolder();
        foreach (var file in new[] { ContentPacker.DescriptionSource, ContentPacker.DatasetSource })
            File.Copy(Path.Combine(ContentPacker.SampleFolder, file), Path.Combine(source.Path, file));
        var bundle = Directory.CreateDirectory(Path.Combine(source.Path, "bundles", "kit_home")).FullName;
        File.WriteAllText(Path.Combine(bundle, "note.txt"), "home");
        // The listed note.txt exists, so the only thing wrong is the name: kit_away in a folder
        // called kit_home.
        File.WriteAllText(Path.Combine(bundle, "bundle.json"), "{\"name\": \"kit_away\", \"assets\": [{\"name\": \"Note\", \"kind\": \"text\", \"file\": \"note.txt\"}]}");

        var e = Assert.Throws<BundleFormatException>(() => ContentPacker.Pack(source.Path, _bucket.Path));
        Assert.Equal("bundles/kit_home: the bundle is named 'kit_away', not as its folder", e.Message);
        Assert.True(ContentPacker.IsPackError(e));
        Assert.Empty(Directory.GetFileSystemEntries(_bucket.Path));
    }

    /// <summary>
    /// The cases are a description cut off in mid-object, a target whose width is text, and a
    /// target without a name.
    /// </summary>
    [Theory]
    [InlineData("{\"dataset_version\": 1,", "{\"targets\": []}")]
    [InlineData("{\"dataset_version\": 1}", "{\"targets\": [{\"name\": \"a\", \"width\": \"wide\", \"height\": 1}]}")]
    [InlineData("{\"dataset_version\": 1}", "{\"targets\": [{\"width\": 1, \"height\": 1}]}")]
    public void A_broken_source_fails_the_pack_and_writes_nothing(string description, string dataset)
    {
        using var source = new PrivateTemporaryFolder();
        File.WriteAllText(Path.Combine(source.Path, ContentPacker.DescriptionSource), description);
        File.WriteAllText(Path.Combine(source.Path, ContentPacker.DatasetSource), dataset);
        // Assert.Throws accepts only this exact type, so a subclass of FormatException would fail
        // the test.
        Assert.Throws<FormatException>(() => ContentPacker.Pack(source.Path, _bucket.Path));
        Assert.Empty(Directory.GetFileSystemEntries(_bucket.Path));
    }

    [Fact]
    public async Task The_start_up_download_takes_the_packed_sample_from_the_dev_bucket()
    {
        await using var bucket = await SampleBucket.StartAsync(Runtime);
        var loader = ContentServices.Create().GetComponent<Plax_BundleLoader>()!;
        // The download runs in real time while frames pass, so the wait is given no practical
        // limit on frames.
        Runtime.Until(() => loader.DownloadOptraneDatasetAndJsonComplete, "the content did not arrive", maxFrames: int.MaxValue);

        Assert.Equal(1, PlayerData.DataSetVersion);
        Assert.Equal(File.ReadAllBytes(Path.Combine(bucket.Folder, "bundles_v2/Shared/tests_velkora.xml")),
            File.ReadAllBytes(loader.OptraneDatasetPath));
        // Three players remain of velkora's real-size list, matching the ids 1, 7 and 9 that the
        // pruning test expects.
        Assert.Equal(3, DynamicDataSetLoader.Instance!.DecryptedJson["teams"]["velkora"]["real_size"].Count);
        Assert.Empty(Logs.Errors);
    }
}
