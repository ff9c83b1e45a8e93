using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plax.Experiences.RealSize;

namespace Plax.Benchmarks;

/// <summary>
/// Steady frames of the real-size players with 2, 50 or 200 figures standing: the two the default script
/// places, and clones of the first one beside them. The extra cost per figure should stay flat.
/// </summary>
[MemoryDiagnoser]
// A small job of its own: a few minutes of game time in all, so that the scene stays as the script left it.
[WarmupCount(3)]
[IterationCount(8)]
[InvocationCount(8)]
public class FigureCountBenchmarks
{
    private const int Frames = 100;

    private ExperienceRun _run = null!;

    [Params(2, 50, 200)]
    public int Figures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _run = new ExperienceRun("PlayersRealSize_AR*en_US*velkora*7");
        var runtime = _run.Runtime;
        var placed = runtime.FindAll<FullSizePlayer>();
        if (placed.Count != 2) throw new InvalidOperationException($"The script placed {placed.Count} figures, not 2.");
        var original = placed[0].SceneObject;
        for (var i = placed.Count; i < Figures; i++)
        {
            var offset = new Vector3(0.6f * (i % 20 - 10), 0, 0.6f * (i / 20 + 1));
            var clone = runtime.Instantiate(original, original.Transform.Position + offset, original.Transform.Rotation, original.Transform.Parent);
            clone.GetComponent<FullSizePlayer>()!.PlayerIndex = i;
        }
        // Ten minutes of game time first: what the scene still does after its script (the carousel coming to
        // rest, the figures' first turns) costs the same for any number of figures and would hide theirs.
        _run.Settle(30 * 60 * 10);
        if (runtime.FindAll<FullSizePlayer>().Count != Figures) throw new InvalidOperationException("The clones did not stay.");
        if (runtime.Logs.Errors.Count > 0) throw new InvalidOperationException("A clone logged an error: " + runtime.Logs.Errors[0]);
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrame()
    {
        var runtime = _run.Runtime;
        for (var i = 0; i < Frames; i++) runtime.Step(ExperienceRun.FrameTime);
    }
}
