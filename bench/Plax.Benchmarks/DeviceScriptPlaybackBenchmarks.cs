using BenchmarkDotNet.Attributes;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Benchmarks;

/// <summary>
/// One frame of a bare runtime playing a device script with <see cref="Waiting"/> steps not yet due (half
/// at a frame, half at a time, all far ahead): a frame in which nothing is due, and one in which one step
/// starts and ends, and one in which a playback that waits for requests is held by a request in flight (a
/// loopback bucket holding its answer), against a frame without a script. The steps' action does nothing,
/// so what is measured is the playback's own bookkeeping; the allocations of the main thread alone are
/// printed at the end of the run ("main-thread bytes per held frame").
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(DueFrames)]
public class DeviceScriptPlaybackBenchmarks
{
    private const float FrameTime = 1f / 30f;

    // Frames in one iteration: the playback with a step due has one step for each of them.
    private const int DueFrames = 256;

    private readonly PrivateTemporaryFolder _folder = new();
    private Runtime _bare = null!;
    private Runtime _idle = null!;
    private Runtime? _due;
    private readonly TemporaryBucketFolder _bucketFolder = new();
    private ContentBucketServer? _bucket;
    private Runtime? _held;
    private DeviceScriptPlayback? _heldPlayback;
    private long _heldThreadBytes;
    private long _heldFrames;

    [Params(1_000, 10_000, 100_000)]
    public int Waiting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bare = NewRuntime();
        _idle = NewRuntime();
        Script(Waiting, dueFrames: 0).Play(_idle);
        _idle.Step(FrameTime);
    }

    // The steps due are used up in an iteration: each one plays a fresh script, its first frame (the
    // runtime's own first-frame work, the running list's first room) played here.
    [IterationSetup(Target = nameof(OneStepDue))]
    public void SetupDue()
    {
        _due?.Dispose();
        _due = NewRuntime();
        Script(Waiting, DueFrames + 1).Play(_due);
        _due.Step(FrameTime);
    }

    // A playback that waits for requests, and a request the bucket never answers: every frame holds the
    // script (its longest wait lifted past the run).
    [GlobalSetup(Target = nameof(HeldByRequest))]
    public void SetupHeld()
    {
        Setup();
        File.WriteAllBytes(Path.Combine(_bucketFolder.Path, "held.bin"), [1, 2, 3]);
        _bucket = ContentBucketServer.StartAsync(_bucketFolder.OpenFiles()).GetAwaiter().GetResult();
        _bucket.SetFault("held.bin", new BucketFault.Hold());
        _held = NewRuntime();
        _held.Settings.Set(DeviceScriptPlayback.MaxWaitSetting, "1000000");
        WebRequest.Get(_bucket.BaseUrl + "held.bin").Send();
        _heldPlayback = Script(Waiting, dueFrames: 0).Play(_held, waitForRequests: true);
        _held.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_heldPlayback is { } playback)
        {
            Console.WriteLine($"// Waiting={Waiting}: main-thread bytes per held frame: {(_heldFrames == 0 ? 0 : _heldThreadBytes / (double)_heldFrames):0.##}"
                + $" ({playback.HeldFrames} of {playback.FramesPlayed} frames held)");
            _bucket!.Release("held.bin");
        }
        _bare.Dispose();
        _idle.Dispose();
        _due?.Dispose();
        _held?.Dispose();
        _bucket?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
        _bucketFolder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutScript() => _bare.Step(FrameTime);

    [Benchmark]
    public void NothingDue() => _idle.Step(FrameTime);

    [Benchmark]
    public void OneStepDue() => _due!.Step(FrameTime);

    [Benchmark]
    public void HeldByRequest()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _held!.Step(FrameTime);
        _heldThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _heldFrames++;
    }

    private Runtime NewRuntime() => new(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder, LogWriter = TextWriter.Null });

    // Steps due one per frame from frame 0, then the rest far ahead, listed frame and time steps in turn.
    private static DeviceScript Script(int steps, int dueFrames)
    {
        var script = new DeviceScript();
        for (var i = 0; i < dueFrames; i++) script.AtFrame(i, new Nothing());
        for (var i = dueFrames; i < steps; i++)
        {
            if (i % 2 == 0) script.AtFrame(1_000_000_000 + i, new Nothing());
            else script.AtTime(1e9 + i, new Nothing());
        }
        return script;
    }

    private sealed class Nothing : DeviceScriptAction
    {
        protected internal override bool Play(Runtime runtime, int frame) => true;
    }
}
