/*
 * Checks how content bundles are written, loaded, read into objects and unloaded, and which errors
 * bad input gives. Most tests build bundle bytes with ContentFixtures or BundleWriter and hand
 * them to the cache's LoadFromMemory, which returns null for bytes it refuses. Assets are then
 * read at once with LoadAsset, or through a request that ends on a later frame and that Await
 * steps the runtime for. Type names in the bundles' JSON are resolved through ContentTypes, so the
 * constructor registers the test assembly before any bundle is read.
 */
using System.Numerics;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;
using Color = Plax.Engine.Math.Color;

namespace Plax.Engine.Tests.Content;

/// <summary>
/// xUnit makes a new instance for every test case, so each case has its own runtime, cache and
/// error log. Checks such as an empty error log or no loaded bundles rely on that.
/// </summary>
public class BundleAssetTests : IDisposable
{
    private readonly TestRuntime _t = new();

    /// <summary>Shares its plain name with <see cref="Content.Twin"/>.</summary>
    public sealed class Twin : Behaviour;

    /// <summary>
    /// Without this registration the name "Spinner" in a template would be an unknown type. It also
    /// brings in both types named Twin, which the test of ambiguous names needs.
    /// </summary>
    public BundleAssetTests() => Runtime.Service<ContentTypes>().AddAssembly(typeof(Spinner).Assembly);

    private Runtime Runtime => _t.Runtime;

    private BundleCache Cache => Runtime.Service<BundleCache>();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A request that fails is done as well, so a caller has to look at Error or Asset to learn how
    /// it ended. More than 10 frames of waiting fails the test.
    /// </summary>
    private AssetBundleRequest Await(AssetBundleRequest request)
    {
        Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: 10);
        return request;
    }

    [Fact]
    public void A_template_is_read_with_its_hierarchy_pose_components_and_every_kind_of_field()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var rig = (SceneObject)Await(bundle.LoadAssetAsync("Rig")).Asset!;

        Assert.True(rig.IsTemplate);
        Assert.Equal(("Rig", "Player", 8), (rig.Name, rig.Tag, rig.Layer));
        Assert.Equal(new Vector3(1, 2, 3), rig.Transform.LocalPosition);
        Assert.Equal(90f, rig.Transform.LocalEulerAngles.Y, 3);
        // Find reaches the arm although it is inactive, which the next check depends on.
        var arm = rig.Transform.Find("Arm")!;
        Assert.False(arm.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), arm.LocalScale);

        var s = rig.GetComponent<Spinner>()!;
        Assert.Equal((2.5f, 7, "first", true, SpinMode.Fast), (s.speed, s.count, s.label, s.clockwise, s.mode));
        Assert.Equal(Vector3.UnitY, s.axis);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.5f), s.tint);
        Assert.Equal([3, 1, 2], s.steps);
        Assert.Equal(("up", 0.5f), (s.path.Single().name, s.path.Single().time));
        Assert.Equal(0.125f, s.Wobble);
        // The same object is expected, not an equal one: a reference in a template and a load by
        // name both lead to the one asset read from the bundle.
        Assert.Same(bundle.LoadAsset("Look"), s.material);
        Assert.Same(bundle.LoadAsset("Icon"), s.icon);
        // The texture field holds the very texture of the icon sprite, not a second decoded copy.
        Assert.Same(s.icon!.Texture, s.picture);
        // References within the template point at its own objects and components, here the arm's
        // hand and the arm's Spinner.
        Assert.Same(arm.Find("Hand")!.SceneObject, s.target);
        Assert.Same(arm.SceneObject.GetComponent<Spinner>(), s.partner);
        Assert.False(s.partner!.Enabled);
        Assert.Same(bundle.LoadAsset("Items"), s.items);
        // A template's components are filled in but not brought to life, so the creation hook has
        // not run. The next test sees the count reach 1 on an instance.
        Assert.Equal(0, s.Creations);
    }

    [Fact]
    public void An_instance_of_a_loaded_template_is_live_and_keeps_its_references_inside_the_copy()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var rig = (SceneObject)bundle.LoadAsset("Rig")!;
        var copy = Runtime.Instantiate(rig);
        Runtime.Step(1f / 30f);

        var s = copy.GetComponent<Spinner>()!;
        Assert.Equal(1, s.Creations);
        // A reference to an object inside the template is moved to the matching object of the
        // copy; if it still led to the template, a live instance would act on the template's hand.
        // A reference to an asset, such as the material, stays shared.
        Assert.Same(copy.Transform.Find("Arm/Hand")!.SceneObject, s.target);
        Assert.Same(bundle.LoadAsset("Look"), s.material);
    }

    [Fact]
    public void Assets_load_all_in_bundle_order_or_one_by_name_and_each_is_read_once()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var all = Await(bundle.LoadAllAssetsAsync());
        Assert.Null(all.Error);
        Assert.Equal(["Items", "Icon", "Look", "Rig"], bundle.AssetNames);
        Assert.Collection(all.AllAssets,
            a => Assert.IsType<ItemList>(a), a => Assert.IsType<Sprite>(a), a => Assert.IsType<Material>(a), a => Assert.IsType<SceneObject>(a));
        // A request for everything also fills Asset, with the first asset in bundle order.
        Assert.Same(all.Asset, all.AllAssets[0]);
        Assert.Same(all.AllAssets[2], Await(bundle.LoadAssetAsync("Look")).Asset);

        // A name the bundle lacks ends the request with a null asset and an error text instead of
        // an exception.
        var missing = Await(bundle.LoadAssetAsync("Nope"));
        Assert.Null(missing.Asset);
        Assert.Contains("'rich' has no asset 'Nope'", missing.Error);
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_so_a_routine_can_wait_for_it()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var request = bundle.LoadAssetAsync("Items");
        // The bytes are already in memory, yet the request is not done before a frame has run, so
        // code must not read its result straight after the call.
        Assert.False(request.IsDone);
        Runtime.Step(1f / 30f);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void A_data_asset_runs_its_load_hook_after_its_fields_are_set()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var items = (ItemList)bundle.LoadAsset("Items")!;
        Assert.Equal("Items", items.Name);
        Assert.Equal(3, items.entries.Length);
        // Visible has two of the three entries and their sprites are already resolved, so the hook
        // that fills it must run after the fields, references included, are set.
        Assert.Equal(2, items.Visible.Length);
        Assert.All(items.Visible, e => Assert.Same(bundle.LoadAsset("Icon"), e.sprite));
    }

    [Fact]
    public void Materials_and_sprites_keep_their_properties_and_pixels_with_rows_from_the_bottom()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var look = (Material)bundle.LoadAsset("Look")!;
        Assert.Equal(("Look", "Unlit/Door", 3000, 0.25f), (look.Name, look.Shader, look.RenderQueue, look.GetFloat("_Open")));
        Assert.Equal(new Color(1f, 0.5f, 0f), look.GetColor("_Color"));

        var icon = (Sprite)bundle.LoadAsset("Icon")!;
        Assert.Same(icon.Texture, look.GetTexture("_MainTex"));
        Assert.Equal((2, 3), (icon.Width, icon.Height));
        // Row 0 is the bottom one: in this image of 2 by 3 pixels, (0, 0) is the lower left and
        // (1, 2) the upper right. An image read with its rows the other way round would fail here.
        Assert.Equal(Color.Red, icon.Texture!.GetPixel(0, 0));
        Assert.Equal(Color.Blue, icon.Texture.GetPixel(1, 2));
    }

    /// <summary>
    /// Each row holds the template's JSON, the path the error must name, and a part of its message.
    /// The path leads to the deepest faulty place, through arrays too, as in "fields.path[0].tim";
    /// an unknown or conflicting key of the object itself is reported at that object, so the path
    /// is then "$".
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        { """{"components": [{"type": "NoSuchComponent"}]}""", "$.components[0].type", "unknown type 'NoSuchComponent'" },
        { """{"components": [{"type": "ItemList"}]}""", "$.components[0].type", "type 'ItemList' is not a Component" },
        { """{"components": [{"type": "Spinner", "fields": {"sped": 1}}]}""", "$.components[0].fields.sped", "unknown field 'sped' of 'Spinner'" },
        { """{"components": [{"type": "Spinner", "fields": {"_notConfigurable": 1}}]}""", "$.components[0].fields._notConfigurable", "is not configurable" },
        { """{"components": [{"type": "Spinner", "fields": {"count": 1.5}}]}""", "$.components[0].fields.count", "expected a whole number" },
        { """{"components": [{"type": "Spinner", "fields": {"mode": "Sideways"}}]}""", "$.components[0].fields.mode", "'Sideways' is not a value of 'SpinMode'" },
        { """{"components": [{"type": "Spinner", "fields": {"axis": [1, 2]}}]}""", "$.components[0].fields.axis", "expected 3 numbers, found 2" },
        { """{"components": [{"type": "Spinner", "fields": {"path": [{"name": "a", "tim": 1}]}}]}""", "$.components[0].fields.path[0].tim", "unknown field 'tim' of 'SpinStep'" },
        { """{"components": [{"type": "Spinner", "fields": {"material": {"asset": "Gone"}}}]}""", "$.components[0].fields.material", "no asset 'Gone' in the bundle" },
        { """{"components": [{"type": "Spinner", "fields": {"material": {"asset": "Note"}}}]}""", "$.components[0].fields.material", "'Note' is a 'TextAsset', not a 'Material'" },
        { """{"components": [{"type": "Spinner", "fields": {"target": {"ref": "Nobody"}}}]}""", "$.components[0].fields.target", "no object 'Nobody'" },
        { """{"children": [{"components": [{"type": "Spinner", "fields": {"partner": {"ref": ""}}}]}]}""", "$.children[0].components[0].fields.partner", "'Broken' has no 'Spinner'" },
        { """{"colour": [1, 1, 1]}""", "$", "unknown key 'colour'" },
        { """{"rotation": [0, 0, 0, 1], "euler": [0, 0, 0]}""", "$", "not both" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void An_unreadable_template_is_an_error_naming_the_bundle_the_file_and_the_path(string json, string path, string problem)
    {
        var bundle = Cache.LoadFromMemory(new BundleWriter("broken_b").AddText("Note", "n").AddObject("Broken", json).ToBytes())!;
        var request = Await(bundle.LoadAssetAsync("Broken"));

        Assert.Null(request.Asset);
        Assert.StartsWith("Bundle 'broken_b': assets/1.json (asset 'Broken'): " + path + ": ", request.Error);
        Assert.Contains(problem, request.Error);
        Assert.Contains(request.Error, Runtime.Logs.Errors);
        // A template that fails part way must leave nothing behind; inactive objects are searched
        // as well, so a half-built one would be found.
        Assert.Null(Runtime.FindFirst<Spinner>(includeInactive: true));
    }

    /// <summary>
    /// Data assets report errors in the same form, with one rule of their own: a "ref" is refused,
    /// because it names an object of a template's hierarchy and a data asset has none.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "Spinner"}""", "$.type", "type 'Spinner' is not a DataAsset")]
    [InlineData("""{"type": "ItemList", "fields": {"entries": [{"sprite": {"asset": "Note"}}]}}""", "$.fields.entries[0].sprite", "is a 'TextAsset', not a 'Sprite'")]
    [InlineData("""{"type": "ItemList", "fields": {"entries": [{"sprite": {"ref": "x"}}]}}""", "$.fields.entries[0].sprite", "only for object templates")]
    [InlineData("""{"type": "ItemList", "fields": {"entries": 3}}""", "$.fields.entries", "expected an array, found a number")]
    public void An_unreadable_data_asset_is_an_error_naming_the_path(string json, string path, string problem)
    {
        var bundle = Cache.LoadFromMemory(new BundleWriter("broken_d").AddText("Note", "n").AddData("Config", json).ToBytes())!;
        // Note is readable, but one unreadable asset is enough to give the request for all of them
        // an error.
        var error = Await(bundle.LoadAllAssetsAsync()).Error;
        Assert.StartsWith("Bundle 'broken_d': assets/1.json (asset 'Config'): " + path + ": ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void A_type_name_shared_by_two_registered_types_must_be_given_in_full()
    {
        var types = Runtime.Service<ContentTypes>();
        // Inside this class the plain name means the nested Twin, but as text it fits both
        // registered types, so Resolve returns null and gives the reason instead of picking one.
        Assert.Null(types.Resolve(nameof(Twin), typeof(Component), out var problem));
        Assert.Contains("ambiguous", problem);
        // The full name of a nested type includes its outer class, as in "BundleAssetTests+Twin",
        // which tells the two apart.
        Assert.Equal(typeof(Twin), types.Resolve(typeof(Twin).FullName!, typeof(Component), out _));
        Assert.Equal(typeof(Spinner), types.Resolve(typeof(Spinner).FullName!, typeof(Component), out _));
    }

    [Fact]
    public void A_load_waiting_when_its_bundle_is_unloaded_ends_with_an_error_that_is_not_logged()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var waiting = bundle.LoadAllAssetsAsync();
        // The unload comes before any frame has run, so the request is still waiting. It must
        // still end, or a routine waiting for it would hang.
        bundle.Unload(false);

        Assert.Contains("unloaded before its assets were loaded", Await(waiting).Error);
        Assert.Empty(waiting.AllAssets);
        // Unlike an unreadable asset, a load cut short by an unload is not logged as an error.
        Assert.Empty(Runtime.Logs.Errors);
        Assert.NotNull(Cache.LoadFromMemory(ContentFixtures.RichBundle()));
    }

    [Fact]
    public void Unloading_keeps_or_destroys_the_loaded_objects_and_lets_the_bundle_load_again()
    {
        var keep = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var kept = (SceneObject)keep.LoadAsset("Rig")!;
        keep.Unload(false);
        Assert.False(kept.IsDestroyed);
        // Keeping the objects covers what they refer to: the data asset reached through the
        // template's Spinner stays usable as well.
        Assert.False(((ItemList)kept.GetComponent<Spinner>()!.items!).IsUnloaded);
        // The bundle itself is closed even when its objects are kept, so a new request on it ends
        // with an error.
        Assert.Contains("was unloaded", Await(keep.LoadAssetAsync("Rig")).Error);

        var again = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var rig = (SceneObject)again.LoadAsset("Rig")!;
        var items = (ItemList)again.LoadAsset("Items")!;
        // Passing true takes the loaded objects along: the template is destroyed and the data
        // asset is marked as unloaded.
        again.Unload(true);
        Assert.True(rig.IsDestroyed);
        Assert.True(items.IsUnloaded);
        Assert.Empty(Cache.LoadedBundles);
    }

    [Fact]
    public void An_unloaded_asset_is_read_anew_on_its_next_load()
    {
        var bundle = Cache.LoadFromMemory(ContentFixtures.RichBundle())!;
        var icon = bundle.LoadAsset("Icon")!;
        Assert.True(Cache.UnloadAsset(icon));
        // Unloading drops the remembered object, so the next load reads a new one; code that still
        // holds the old icon does not get the new one.
        Assert.NotSame(icon, bundle.LoadAsset("Icon"));
        // An object that did not come from a bundle gives false, not an exception.
        Assert.False(Cache.UnloadAsset(new object()));
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_assets_and_refuses_bad_ones()
    {
        // The fixture is built twice and compared byte by byte, so nothing that varies between
        // runs of the writer, such as a time, may enter the bundle.
        Assert.Equal(ContentFixtures.RichBundle(), ContentFixtures.RichBundle());
        var writer = new BundleWriter("w").AddText("a", "x");
        // Refused in turn are a name already taken, text that is not JSON, JSON whose root is not
        // an object, and a sprite whose bytes start like a GIF. The exception comes from the Add
        // call itself, before any bundle is made.
        Assert.Throws<ArgumentException>(() => writer.AddText("a", "y"));
        Assert.Throws<ArgumentException>(() => writer.AddData("d", "{not json"));
        Assert.Throws<ArgumentException>(() => writer.AddData("d", "[1]"));
        Assert.Throws<ArgumentException>(() => writer.AddSprite("s", "GIF89a"u8.ToArray()));
    }

    [Fact]
    public void A_source_folder_packs_into_a_bundle_and_may_not_name_files_outside_it()
    {
        using var folder = new PrivateTemporaryFolder();
        File.WriteAllText(Path.Combine(folder.Path, "note.txt"), "hello");
        Directory.CreateDirectory(Path.Combine(folder.Path, "img"));
        File.WriteAllBytes(Path.Combine(folder.Path, "img", "dot.png"), PngImage.Encode(ContentFixtures.Image(1, 1, Color.Green, Color.Green)));
        File.WriteAllText(Path.Combine(folder.Path, "bundle.json"),
            """{"name": "packed", "assets": [{"name": "Dot", "kind": "sprite", "file": "img/dot.png"}, {"name": "Note", "kind": "text", "file": "note.txt"}]}""");

        // The folder is read anew on every call, so the second call below sees the rewritten
        // bundle.json.
        BundleWriter FromFolder() => BundleWriter.FromSource(BundleSource.ReadFolder(folder.Path, folder.Path, path => OutsideFile.ReadAllBytes(path, 1 << 20)));
        var bundle = Cache.LoadFromMemory(FromFolder().ToBytes())!;
        Assert.Equal("packed", bundle.Name);
        Assert.Equal("hello", ((TextAsset)bundle.LoadAsset("Note")!).Text);
        Assert.Equal(Color.Green, ((Sprite)bundle.LoadAsset("Dot")!).Texture!.GetPixel(0, 0));

        // The test never creates outside.txt, yet the error is about the file's place and not
        // about its absence.
        File.WriteAllText(Path.Combine(folder.Path, "bundle.json"), """{"name": "p", "assets": [{"name": "N", "kind": "text", "file": "../outside.txt"}]}""");
        Assert.Contains("outside the folder", Assert.Throws<BundleFormatException>(FromFolder).Message);
    }

    /// <summary>
    /// The first path would come back to note.txt, which does exist in the folder, and is still
    /// refused: the ".." is enough. The second is absolute, and Path.Combine would drop the folder
    /// in front of it.
    /// </summary>
    [Theory]
    [InlineData("img/../note.txt")]
    [InlineData("/etc/hostname")]
    public void A_source_folder_may_not_name_a_file_by_a_way_out_of_it_even_one_that_comes_back(string file)
    {
        using var folder = new PrivateTemporaryFolder();
        File.WriteAllText(Path.Combine(folder.Path, "note.txt"), "hello");
        Directory.CreateDirectory(Path.Combine(folder.Path, "img"));
        // With two dollar signs, double braces insert the value and single braces stay as JSON.
        File.WriteAllText(Path.Combine(folder.Path, "bundle.json"), $$"""{"name": "p", "assets": [{"name": "N", "kind": "text", "file": "{{file}}"}]}""");

        var e = Assert.Throws<BundleFormatException>(() => BundleSource.ReadFolder(folder.Path, folder.Path, path => OutsideFile.ReadAllBytes(path, 1 << 20)));

        Assert.Contains($"'{file}' is outside the folder", e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_a_sound_bundle_are_refused_with_the_reason()
    {
        var good = ContentFixtures.NoteBundle("n", "text");
        Assert.Null(Cache.LoadFromMemory("<html>oops</html>"u8.ToArray()));
        // Half of a good bundle stands for a download cut short.
        Assert.Null(Cache.LoadFromMemory(good[..(good.Length / 2)]));
        Assert.All(Runtime.Logs.Errors, e => Assert.StartsWith("Bundle is damaged: not a readable archive", e));
        // The whole bytes still load after the two refusals, so a failed load does not block a
        // later one.
        Assert.NotNull(Cache.LoadFromMemory(good));
    }

    [Fact]
    public void A_texture_asset_is_read_as_a_texture()
    {
        var bytes = new BundleWriter("tex").AddTexture("T", ContentFixtures.Image(4, 2, Color.White, Color.Black)).ToBytes();
        var texture = (Texture2D)Cache.LoadFromMemory(bytes)!.LoadAsset("T")!;
        // Width and height differ, so swapping them would show, and the texture takes the asset's
        // name.
        Assert.Equal((4, 2, "T"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(Color.White, texture.GetPixel(0, 0));
        Assert.Equal(Color.Black, texture.GetPixel(3, 1));
    }
}
