using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Plax.Benchmarks;

/// <summary>
/// Benchmarks whose every case is one operation in a process of its own, so that its peak working set above
/// the resident memory at its start (<see cref="PeakMemory"/>, native memory included) is what that operation
/// costs a fresh process; <see cref="PrintPeak"/> puts it in the log, from the case's global cleanup.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public abstract class OneOperationPeak
{
    private long _start;
    private long _peak;

    [IterationSetup]
    public void BeforeEach() => _start = PeakMemory.Reset();

    [IterationCleanup]
    public void AfterEach() => _peak = PeakMemory.HighWater - _start;

    /// <summary>Prints the operation's peak: "// peak working set above the start: N MB".</summary>
    protected void PrintPeak() => Console.WriteLine($"// peak working set above the start: {_peak / (1024.0 * 1024):F1} MB");
}
