using System.Text;
using BenchmarkDotNet.Attributes;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Storage;

namespace Plax.Benchmarks;

/// <summary>
/// What hostile image-target datasets cost, each read as the module reads the downloaded pair (an
/// absolute path to the description, the data file beside it): a data file of 60 MiB of empty lines
/// after five good records, a description of 60 MB of unknown empty elements, one of a target whose
/// name is 60 MB long, one of 100,000 targets (5.2 MB) with the default limit of targets and with the
/// limits of targets and description bytes lifted, one of 1,000 targets, the most the default allows,
/// one whose first target has 470,000 attributes (5.6 MB) or 87,000 (1 MB, within the description's byte
/// limit), and one nested 8 million elements deep (56 MB) or 149,000 deep (1 MB). Each case runs once in a
/// process of its own (the 100,000 targets once took minutes); the log prints its peak working set above
/// the start, as <see cref="HostileContentBenchmarks"/> does.
/// </summary>
public class HostileDatasetBenchmarks : OneOperationPeak
{
    private const int Megabyte = 1024 * 1024;

    private PrivateTemporaryFolder _folder = null!;
    private Runtime _runtime = null!;
    private string _description = "";

    private void Start(byte[] description, byte[] data)
    {
        _folder = new PrivateTemporaryFolder();
        _description = Path.Combine(_folder.Path, "tests_velkora.xml");
        File.WriteAllBytes(_description, description);
        File.WriteAllBytes(Path.Combine(_folder.Path, "tests_velkora.dat"), data);
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder, LogWriter = TextWriter.Null });
    }

    private static DataSetTarget[] Targets(int count) =>
        Enumerable.Range(0, count).Select(i => new DataSetTarget("target_" + i, 0.06, 0.09)).ToArray();

    private void StartWith(int count)
    {
        var (description, data) = DataSetFile.Write("tests_velkora", "tests_velkora.dat", Targets(count));
        Start(description, data);
    }

    [GlobalSetup(Target = nameof(EmptyLines60MiB))]
    public void SetupEmptyLines()
    {
        var (description, data) = DataSetFile.Write("tests_velkora", "tests_velkora.dat", Targets(5));
        var lines = new byte[data.Length + 60 * Megabyte];
        data.CopyTo(lines, 0);
        lines.AsSpan(data.Length).Fill((byte)'\n');
        Start(description, lines);
    }

    [GlobalSetup(Target = nameof(UnknownElements60MB))]
    public void SetupUnknownElements()
    {
        var (description, data) = DataSetFile.Write("tests_velkora", "tests_velkora.dat", Targets(5));
        var text = Encoding.UTF8.GetString(description);
        var at = text.IndexOf("<ImageTarget ", StringComparison.Ordinal);
        Start(Encoding.UTF8.GetBytes(text[..at] + string.Concat(Enumerable.Repeat("<i/>", 15_000_000)) + text[at..]), data);
    }

    [GlobalSetup(Target = nameof(Name60MB))]
    public void SetupLongName() =>
        Start(Encoding.UTF8.GetBytes("<ImageTargetDataset name=\"tests_velkora\" dataFile=\"tests_velkora.dat\"><ImageTarget name=\""
            + new string('n', 60_000_000) + "\" width=\"0.06\" height=\"0.09\" /></ImageTargetDataset>"), Encoding.UTF8.GetBytes(DataSetFile.DataHeader + "\n"));

    [GlobalSetup(Target = nameof(Targets100k))]
    public void SetupTargets100k() => StartWith(100_000);

    [GlobalSetup(Target = nameof(Targets100kLimitLifted))]
    public void SetupTargets100kLifted()
    {
        StartWith(100_000);
        _runtime.Settings.Set(DataSetFile.MaxTargetsSetting, "1000000");
        // Its 5.2 MB are past the description's own byte limit too.
        _runtime.Settings.Set(DataSetFile.MaxDescriptionBytesSetting, "67108864");
    }

    // The first target's start tag given count more attributes, or the targets put after elements nested depth deep.
    private void StartWithAttributes(int count) => StartAround("<ImageTarget", "<ImageTarget" + string.Concat(Enumerable.Range(0, count).Select(i => $" at{i:D6}=\"\"")));

    private void StartNested(int depth) => StartAround("<ImageTarget ", string.Concat(Enumerable.Repeat("<a>", depth)) + string.Concat(Enumerable.Repeat("</a>", depth)) + "<ImageTarget ");

    private void StartAround(string first, string replacement)
    {
        var (description, data) = DataSetFile.Write("tests_velkora", "tests_velkora.dat", Targets(5));
        var text = Encoding.UTF8.GetString(description);
        var at = text.IndexOf(first, StringComparison.Ordinal);
        Start(Encoding.UTF8.GetBytes(text[..at] + replacement + text[(at + first.Length)..]), data);
    }

    [GlobalSetup(Target = nameof(Attributes470k))]
    public void SetupAttributes470k() => StartWithAttributes(470_000);

    [GlobalSetup(Target = nameof(Attributes87k))]
    public void SetupAttributes87k() => StartWithAttributes(87_000);

    [GlobalSetup(Target = nameof(Nested56MB))]
    public void SetupNested56MB() => StartNested(8_000_000);

    [GlobalSetup(Target = nameof(Nested1MB))]
    public void SetupNested1MB() => StartNested(149_000);

    [GlobalSetup(Target = nameof(Targets1000))]
    public void SetupTargets1000() => StartWith(1000);

    [GlobalCleanup]
    public void Cleanup()
    {
        PrintPeak();
        _runtime.Dispose();
        _folder.Dispose();
    }

    [Benchmark]
    public bool EmptyLines60MiB() => Load();

    [Benchmark]
    public bool UnknownElements60MB() => Load();

    [Benchmark]
    public bool Name60MB() => Load();

    [Benchmark]
    public bool Targets100k() => Load();

    [Benchmark]
    public bool Targets100kLimitLifted() => Load();

    [Benchmark]
    public bool Targets1000() => Load();

    [Benchmark]
    public bool Attributes470k() => Load();

    [Benchmark]
    public bool Attributes87k() => Load();

    [Benchmark]
    public bool Nested56MB() => Load();

    [Benchmark]
    public bool Nested1MB() => Load();

    private bool Load() => _runtime.ImageTargets.Tracker.CreateDataSet().Load(_description, DataSetStorage.Absolute);
}
