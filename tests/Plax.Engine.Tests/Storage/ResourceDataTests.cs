/*
 * Loads a data asset from JSON texts registered as built-in resources. Create registers the texts
 * under one folder; the manifest, registered as "bundle", lists assets by name, kind and file, and
 * LoadData finds the data asset there and fills its fields, following references by asset name.
 * The tests cover a complete source, no source at all, which is silent, and broken ones, which
 * give null and one logged error.
 */
using System.Text;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Storage;

/// <summary>A packaged configuration asset that refers to a template and a material of its own source.</summary>
public sealed class Catalogue : DataAsset
{
    /// <summary>
    /// The JSON's "fields" object uses these field names, so renaming one here means changing the
    /// texts below.
    /// </summary>
    public SceneObject? model;
    public Material? look;
    public int size;
}

public class ResourceDataTests
{
    /// <summary>
    /// The assembly is added so that the "type" written in the JSON can be resolved to the
    /// Catalogue class above. Without files, the runtime simply has no such source.
    /// </summary>
    private static TestRuntime Create(params (string File, string Text)[] files)
    {
        var t = new TestRuntime();
        t.Runtime.Service<ContentTypes>().AddAssembly(typeof(Catalogue).Assembly);
        foreach (var (file, text) in files) t.Runtime.Resources.RegisterData("Packaged/Catalogue/" + file, Encoding.UTF8.GetBytes(text));
        return t;
    }

    private const string Manifest = """
        {"name": "Catalogue", "assets": [
          {"name": "Catalogue", "kind": "data", "file": "Catalogue.json"},
          {"name": "Keeper", "kind": "object", "file": "models/Keeper.json"},
          {"name": "Home", "kind": "material", "file": "Home.json"}]}
        """;

    /// <summary>
    /// Names are registered without an extension, while the manifest names the same files with
    /// ".json": "models/Keeper" here is "models/Keeper.json" there.
    /// </summary>
    private static readonly (string, string)[] Source =
    [
        ("bundle", Manifest),
        ("Catalogue", """{"type": "Catalogue", "fields": {"model": {"asset": "Keeper"}, "look": {"asset": "Home"}, "size": 3}}"""),
        ("models/Keeper", """{"name": "Keeper", "scale": [2, 2, 2]}"""),
        ("Home", """{"shader": "Standard", "colors": {"_Color": [1, 0, 0]}}"""),
    ];

    [Fact]
    public void A_packaged_data_asset_loads_with_the_assets_it_refers_to_and_loads_again()
    {
        using var t = Create(Source);

        var first = t.Runtime.Resources.LoadData<Catalogue>("Packaged/Catalogue")!;
        var second = t.Runtime.Resources.LoadData<Catalogue>("Packaged/Catalogue")!;

        Assert.Equal(3, first.size);
        Assert.Equal("Keeper", first.model!.Name);
        Assert.Equal(2f, first.model.Transform.LocalScale.X);
        Assert.Equal("Home", first.look!.Name);
        // Each load builds a new object, so changing one does not change the other.
        Assert.NotSame(first, second);
        // No bundle stays loaded once the asset has been handed out.
        Assert.Empty(t.Runtime.Service<BundleCache>().LoadedBundles);
        Assert.Empty(t.Runtime.Logs.Errors);
    }

    [Fact]
    public void No_packaged_source_is_null_without_a_word()
    {
        using var t = Create();

        Assert.Null(t.Runtime.Resources.LoadData<Catalogue>("Packaged/Catalogue"));
        // Checks all log entries, not the errors alone: an absent source is no fault.
        Assert.Empty(t.Runtime.Logs.Entries);
    }

    /// <summary>
    /// Each row has the file to replace, its new text and a part of the expected error. An empty
    /// text leaves the file out. The fourth row lists the right name with the wrong kind, so the
    /// asset is found but has another type.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "models/Keeper", "", "no built-in resource for 'models/Keeper.json'" },
        { "Catalogue", """{"type": "Catalogue", "fields": {"look": {"asset": "Away"}}}""", "Away" },
        { "bundle", """{"name": "Catalogue", "assets": [{"name": "Keeper", "kind": "object", "file": "models/Keeper.json"}]}""", "has no asset 'Catalogue'" },
        { "bundle", """{"name": "Catalogue", "assets": [{"name": "Catalogue", "kind": "object", "file": "models/Keeper.json"}]}""", "is a SceneObject, not a Catalogue" },
        { "bundle", "not json", "built-in resource Packaged/Catalogue" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_source_is_null_with_one_error_naming_the_problem(string file, string text, string problem)
    {
        // The sound version is removed before the broken one is added, so the name is registered
        // once.
        var files = Source.Where(f => f.Item1 != file).ToList();
        if (text.Length > 0) files.Add((file, text));
        using var t = Create(files.ToArray());

        Assert.Null(t.Runtime.Resources.LoadData<Catalogue>("Packaged/Catalogue"));

        Assert.Contains(problem, Assert.Single(t.Runtime.Logs.Errors));
    }
}
