using BenchmarkDotNet.Attributes;
using Plax.Content;
using Plax.Engine.Content;
using Plax.Engine.Storage;

namespace Plax.Benchmarks;

/// <summary>
/// What large content sources cost in memory: a source tree of the sample's description and dataset and one
/// bundle listing a 200 MB file of random bytes (which no compression shrinks), read as a run reads the
/// sample sources to name their pack (<see cref="ContentSources.Read(string)"/>: what a run whose pack is in
/// the cache costs) and packed into a bucket as a run without one packs them; and one listing a 300 MB file,
/// beyond the bound on a source file, read. Each case runs once in a process of its own; the log prints its
/// peak working set above the start, as <see cref="HostileContentBenchmarks"/> does.
/// </summary>
public class HostileSourceBenchmarks : OneOperationPeak
{
    private const int Megabyte = 1024 * 1024;
    private const string PassPhrase = "5d0c7c8e-2b8a-4f0e-9a51-3c1f0e6b7d24";
    private const string Salt = "40817263";

    private PrivateTemporaryFolder _sources = null!;
    private PrivateTemporaryFolder _bucket = null!;

    // The sample's description and dataset, and the bundle "big" listing one file of the given bytes.
    private void Start(long bytes)
    {
        _sources = new PrivateTemporaryFolder();
        _bucket = new PrivateTemporaryFolder();
        foreach (var source in new[] { ContentPacker.DescriptionSource, ContentPacker.DatasetSource })
            File.Copy(Path.Combine(ContentPacker.SampleFolder, source), Path.Combine(_sources.Path, source));
        var bundle = Directory.CreateDirectory(Path.Combine(_sources.Path, ContentPacker.BundleSources, "big")).FullName;
        File.WriteAllText(Path.Combine(bundle, "bundle.json"), """{"name": "big", "assets": [{"name": "Big", "kind": "text", "file": "big.bin"}]}""");
        using var file = File.Create(Path.Combine(bundle, "big.bin"));
        if (bytes > ContentPacker.SourceMaxBytes)
        {
            // Refused by its size: no byte of it needs writing.
            file.SetLength(bytes);
            return;
        }
        var random = new Random(42);
        var chunk = new byte[Megabyte];
        for (long written = 0; written < bytes; written += chunk.Length)
        {
            random.NextBytes(chunk);
            file.Write(chunk, 0, (int)Math.Min(chunk.Length, bytes - written));
        }
    }

    [GlobalSetup(Targets = [nameof(Read200MB), nameof(Pack200MB)])]
    public void Setup200MB() => Start(200_000_000);

    [GlobalSetup(Target = nameof(Read300MB))]
    public void Setup300MB() => Start(300_000_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        PrintPeak();
        _sources.Dispose();
        _bucket.Dispose();
    }

    [Benchmark]
    public int Read200MB() => ContentSources.Read(_sources.Path).Bundles.Count;

    // Refused at the open; the message is the outcome.
    [Benchmark]
    public string Read300MB()
    {
        try
        {
            return ContentSources.Read(_sources.Path).Bundles.Count.ToString();
        }
        catch (BundleFormatException e)
        {
            return e.Message;
        }
    }

    [Benchmark]
    public int Pack200MB() => ContentPacker.Pack(_sources.Path, _bucket.Path, durable: false, PassPhrase, Salt).Count;
}
