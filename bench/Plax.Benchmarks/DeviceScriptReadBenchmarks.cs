using System.Globalization;
using BenchmarkDotNet.Attributes;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;

namespace Plax.Benchmarks;

/// <summary>
/// Reading a device script file of <see cref="Steps"/> steps (taps by frame and key presses by time in
/// turn, about 50 bytes a step), as the host reads its <c>--script</c>.
/// </summary>
[MemoryDiagnoser]
public class DeviceScriptReadBenchmarks
{
    private readonly PrivateTemporaryFolder _folder = new();
    private string _path = "";

    [Params(1_000, 10_000, 100_000)]
    public int Steps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(_folder.Path, "device.json");
        Write(_path, Steps);
    }

    [GlobalCleanup]
    public void Cleanup() => _folder.Dispose();

    [Benchmark]
    public int Read() => DeviceScript.Load(_path).Steps.Count;

    /// <summary>Writes a script of <paramref name="steps"/> steps to <paramref name="path"/>, a line at a time.</summary>
    public static void Write(string path, int steps)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("{\"steps\": [");
        for (var i = 0; i < steps; i++)
        {
            var step = i % 2 == 0
                ? $"  {{\"frame\": {i}, \"tap\": {{\"finger\": 0, \"at\": [{i % 1080}, 960]}}}}"
                : $"  {{\"time\": {(i / 30.0).ToString("0.###", CultureInfo.InvariantCulture)}, \"key\": \"Escape\"}}";
            writer.WriteLine(i + 1 < steps ? step + "," : step);
        }
        writer.WriteLine("]}");
    }
}
