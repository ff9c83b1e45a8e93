using BenchmarkDotNet.Attributes;

namespace Plax.Benchmarks;

/// <summary>
/// Steady frames of each experience once its default device script has run (its back tap left out),
/// the loopback servers idle. The mean is the time of one frame; the allocations of the main thread
/// alone are printed at the end of the run ("main-thread bytes per frame").
/// </summary>
[MemoryDiagnoser]
// A small job of its own: a few minutes of game time in all, so that the scene stays as the script left it.
[WarmupCount(3)]
[IterationCount(8)]
[InvocationCount(8)]
public class ExperienceFrameBenchmarks
{
    private const int Frames = 300;

    private ExperienceRun _run = null!;
    private long _threadBytes;
    private long _frames;

    [Params(
        "Stadium_AR*en_US*velkora",
        "PlayersRealSize_AR*en_US*velkora*7",
        "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan",
        "PlayerWuks_AR*en_US*velkora",
        "EquipmentStore_AR*en_US*ostrevane")]
    public string Launch { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _run = new ExperienceRun(Launch);
        // Past every periodic piece of work once (the store's pop every 10 s, the frame-rate average every 3 s).
        _run.Settle(Frames * 2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Launch}: main-thread bytes per frame: {(_frames == 0 ? 0 : _threadBytes / (double)_frames):0.##}");
        _run.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var runtime = _run.Runtime;
        for (var i = 0; i < Frames; i++) runtime.Step(ExperienceRun.FrameTime);
        _threadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames += Frames;
    }
}
