using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Benchmarks;

/// <summary>
/// Parsing and pruning the content description, against the bare document model parse of the same
/// text. The array case holds its items in one array, the object case as members of one object; the
/// whole pipeline reads the array case from its encrypted content file's bytes (decrypt, parse, prune).
/// The nested case (players holding arrays and objects, non-ASCII names, one in ten hidden) is read as
/// the module reads it: from the stored file's bytes, and from a downloaded text (decrypt, parse, check,
/// prune), against its own bare parse.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ContentPipelineBenchmarks
{
    private PrivateTemporaryFolder _folder = null!;
    private Runtime _runtime = null!;
    private DynamicDataSetLoader _loader = null!;
    private string _array = "";
    private string _object = "";
    private byte[] _encryptedArray = [];
    private string _nested = "";
    private string _encryptedNestedText = "";
    private byte[] _encryptedNested = [];

    [Params(1_000, 10_000, 50_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = new PrivateTemporaryFolder();
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });
        _loader = new SceneObject("DynamicDataSetLoader").AddComponent<DynamicDataSetLoader>();
        _array = ContentDescriptions.WithArray(Items);
        _object = ContentDescriptions.WithObject(Items);
        _runtime.Settings.Set(PlaxUtils.PassPhraseSetting, "5d0c7c8e-2b8a-4f0e-9a51-3c1f0e6b7d24");
        _runtime.Settings.Set(PlaxUtils.SaltSetting, "40817263");
        // The nested description of 50,000 players is past the defaults (about 30 MB and 1.5 million values).
        _runtime.Settings.Set(Plax_BundleLoader.MaxDescriptionBytesSetting, "1073741824");
        _runtime.Settings.Set(Plax_BundleLoader.MaxDescriptionValuesSetting, "100000000");
        _encryptedArray = System.Text.Encoding.ASCII.GetBytes(ContentPacker.EncryptDescription(_array));
        _nested = ContentDescriptions.Nested(Items);
        _encryptedNestedText = ContentPacker.EncryptDescription(_nested);
        _encryptedNested = System.Text.Encoding.ASCII.GetBytes(_encryptedNestedText);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Players)]
    public int JsonDocumentParse() => BareParse(_array);

    [Benchmark, BenchmarkCategory(Players)]
    public JNode ParseAndPruneArray() => ParseAndPrune(_array);

    [Benchmark, BenchmarkCategory(Players)]
    public JNode ParseAndPruneObject() => ParseAndPrune(_object);

    [Benchmark, BenchmarkCategory(Players)]
    public JNode DecryptParseAndPruneArray() => DecryptAndPrune(_encryptedArray);

    [Benchmark(Baseline = true), BenchmarkCategory(Nested)]
    public int JsonDocumentParseNested() => BareParse(_nested);

    // The stored file, as DynamicDataSetLoader.DecryptedJson reads it.
    [Benchmark, BenchmarkCategory(Nested)]
    public JNode DecryptParseAndPruneNested() => DecryptAndPrune(_encryptedNested);

    // A downloaded description, as the bundle loader reads it before storing it.
    [Benchmark, BenchmarkCategory(Nested)]
    public JNode ReadContentNested() => _loader.ReadContent(_encryptedNestedText);

    private const string Players = "Players";
    private const string Nested = "Nested";

    private static int BareParse(string text)
    {
        using var document = JsonDocument.Parse(text);
        return (int)document.RootElement.ValueKind;
    }

    private JNode DecryptAndPrune(byte[] file)
    {
        var tree = PlaxUtils.DecryptJson(file);
        _loader.RemoveHiddenObjects(tree, null);
        return tree;
    }

    private JNode ParseAndPrune(string text)
    {
        var tree = JNode.Parse(text);
        _loader.RemoveHiddenObjects(tree, null);
        return tree;
    }
}
