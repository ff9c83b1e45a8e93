using System.Text.Json;
using BenchmarkDotNet.Attributes;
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
/// </summary>
[MemoryDiagnoser]
public class ContentPipelineBenchmarks
{
    private TemporaryDataFolder _folder = null!;
    private Runtime _runtime = null!;
    private DynamicDataSetLoader _loader = null!;
    private string _array = "";
    private string _object = "";
    private byte[] _encryptedArray = [];

    [Params(1_000, 10_000, 50_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TemporaryDataFolder();
        _runtime = new Runtime(new RuntimeOptions { SettingsNaming = PlaxSettings.Naming, PersistentDataPath = _folder.Path });
        _loader = new SceneObject("DynamicDataSetLoader").AddComponent<DynamicDataSetLoader>();
        _array = ContentDescriptions.WithArray(Items);
        _object = ContentDescriptions.WithObject(Items);
        _runtime.Settings.Set(PlaxUtils.PassPhraseSetting, "5d0c7c8e-2b8a-4f0e-9a51-3c1f0e6b7d24");
        _runtime.Settings.Set(PlaxUtils.SaltSetting, "40817263");
        _encryptedArray = System.Text.Encoding.ASCII.GetBytes(ContentPacker.EncryptDescription(_array));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(_array);
        return (int)document.RootElement.ValueKind;
    }

    [Benchmark]
    public JNode ParseAndPruneArray() => ParseAndPrune(_array);

    [Benchmark]
    public JNode ParseAndPruneObject() => ParseAndPrune(_object);

    [Benchmark]
    public JNode DecryptParseAndPruneArray()
    {
        var tree = PlaxUtils.DecryptJson(_encryptedArray);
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
