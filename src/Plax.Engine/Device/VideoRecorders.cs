using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Device;

/// <summary>
/// The runtime's live recorders and camera inputs: feeds the inputs once a frame after the late
/// hooks, and disposes every recorder still running when the module quits or the runtime goes away.
/// </summary>
public sealed class VideoRecorders : IDisposable
{
    private readonly List<VideoRecorder> _recorders = new();
    private readonly List<CameraInput> _inputs = new();

    public VideoRecorders(Runtime runtime)
    {
        runtime.AddFrameSystem(FrameSystem.CameraInputs, () =>
        {
            foreach (var input in _inputs.ToArray()) input.Capture(runtime.Service<FrameBuffer>());
        });
        runtime.App.Quitting += Dispose;
    }

    /// <summary>Recorders neither finished nor disposed.</summary>
    public IReadOnlyList<VideoRecorder> Live => _recorders.ToArray();

    internal void Add(VideoRecorder recorder) => _recorders.Add(recorder);

    internal void Remove(VideoRecorder recorder) => _recorders.Remove(recorder);

    internal void Add(CameraInput input) => _inputs.Add(input);

    internal void Remove(CameraInput input) => _inputs.Remove(input);

    public void Dispose()
    {
        foreach (var input in _inputs.ToArray()) input.Dispose();
        foreach (var recorder in _recorders.ToArray()) recorder.Dispose();
    }
}
