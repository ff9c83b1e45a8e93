using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Simulation;

namespace Plax.Tests.TestSupport;

/// <summary>
/// What a scene test drives a scene with: the test's runtime, the sample content served on 127.0.0.1,
/// frames of the test's own length, waits that name what they waited for, and the phone in the AR world
/// (its pose, the floor, taps, walks). The AR world is made on first use, as the scene would make it.
/// </summary>
public sealed class SceneFixture(Func<Runtime> runtime, float frameTime, int maxFrames = 10_000) : IAsyncDisposable
{
    private SampleBucket? _bucket;

    /// <summary>The test's runtime (followed when the test replaces it).</summary>
    public Runtime Runtime => runtime();

    /// <summary>The length of one frame, in seconds.</summary>
    public float FrameTime { get; } = frameTime;

    /// <summary>The served sample content; started by <see cref="StartBucketAsync"/>.</summary>
    public SampleBucket Bucket => _bucket ?? throw new InvalidOperationException("the sample bucket was not started");

    public ArWorld World => Runtime.Service<ArWorld>();

    /// <summary>Packs and serves the sample content and points the runtime's bucket address at it.</summary>
    public async Task StartBucketAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async ValueTask DisposeAsync()
    {
        if (_bucket is not null) await _bucket.DisposeAsync();
        _bucket = null;
    }

    public void Frame() => Runtime.Step(FrameTime);

    public void Frames(int count) => Runtime.StepFrames(count, FrameTime);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with <paramref name="label"/> and the last log lines otherwise.</summary>
    public void Until(Func<bool> condition, string label, int? frames = null)
    {
        Runtime.Until(condition, label, FrameTime, frames ?? maxFrames);
    }

    /// <summary>Holds the phone at <paramref name="position"/>, turned by <paramref name="rotation"/>.</summary>
    public void PoseDevice(Vector3 position, Quaternion rotation) => World.DevicePose = new ArPose(position, rotation);

    /// <summary>Reports a new square plane of side <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public void AddPlane(string id, Vector3 centre, float size) => World.AddPlane(Plane(id, centre, size));

    /// <summary>Reports a known plane with a new centre and size.</summary>
    public void UpdatePlane(string id, Vector3 centre, float size) => World.UpdatePlane(Plane(id, centre, size));

    private static WorldPlane Plane(string id, Vector3 centre, float size) =>
        new(id, new ArPose(centre, Quaternion.Identity), new Vector2(size, size));

    /// <summary>One finger down at <paramref name="at"/> for a frame, then up for a frame.</summary>
    public void Tap(Vector2 at)
    {
        var screen = Runtime.TouchScreen;
        screen.Report(0, TouchPhase.Began, at);
        Frame();
        screen.Report(0, TouchPhase.Ended, at);
        Frame();
    }

    /// <summary>Carries the phone to <paramref name="position"/>, facing <paramref name="yaw"/>, in steps of at most <paramref name="step"/> metres, one frame each.</summary>
    public void WalkTo(Vector3 position, float yaw = 0f, float step = 0.05f)
    {
        var from = World.DevicePose.Position;
        var steps = System.Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, position) / step));
        for (var i = 1; i <= steps; i++)
        {
            World.DevicePose = new ArPose(Vector3.Lerp(from, position, i / (float)steps), Rotations.Euler(0f, yaw, 0f));
            Frame();
        }
    }
}
