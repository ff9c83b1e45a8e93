using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plax.Engine.Input;

namespace Plax.Benchmarks;

/// <summary>
/// A tap on empty screen once the default device script has placed what it places: the frame the finger
/// touches down and the frame it lifts, against two frames without a touch. Main-thread bytes per tap are
/// printed at the end of the run ("main-thread bytes per tap").
/// </summary>
[MemoryDiagnoser]
// A small job of its own: a few minutes of game time in all, so that the scene stays as the script left it.
[WarmupCount(3)]
[IterationCount(8)]
[InvocationCount(64)]
public class TapBenchmarks
{
    // Above the floor and the figures, below the top buttons: nothing there takes a tap.
    private static readonly Vector2 Empty = new(540, 1700);

    private ExperienceRun _run = null!;
    private TouchScreen _touches = null!;
    private long _threadBytes;
    private long _taps;

    [Params("Stadium_AR*en_US*velkora", "PlayersRealSize_AR*en_US*velkora*7", "EquipmentStore_AR*en_US*ostrevane")]
    public string Launch { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _run = new ExperienceRun(Launch);
        _touches = _run.Runtime.Service<TouchScreen>();
        _run.Settle(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Launch}: main-thread bytes per tap: {(_taps == 0 ? 0 : _threadBytes / (double)_taps):0.##}");
        _run.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void TwoFramesWithoutTouch()
    {
        _run.Runtime.Step(ExperienceRun.FrameTime);
        _run.Runtime.Step(ExperienceRun.FrameTime);
    }

    [Benchmark]
    public void Tap()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _touches.Report(0, TouchPhase.Began, Empty);
        _run.Runtime.Step(ExperienceRun.FrameTime);
        _touches.Report(0, TouchPhase.Ended, Empty);
        _run.Runtime.Step(ExperienceRun.FrameTime);
        _threadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _taps++;
    }
}
