using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Device;

/// <summary>
/// The runtime's live recorders and camera inputs: feeds the inputs once a frame after the late
/// hooks, tells whether a recording is being finished, and disposes every recorder still running when the
/// module quits or the runtime goes away.
/// </summary>
public sealed class VideoRecorders : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<VideoRecorder> _recorders = new();
    private readonly List<CameraInput> _inputs = new();
    // The frame the last finish ended in: the code awaiting it resumes in the next one.
    private long _endedInFrame = long.MinValue;

    public VideoRecorders(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameSystem(FrameSystem.CameraInputs, () =>
        {
            foreach (var input in _inputs.ToArray()) input.Capture(runtime.Service<FrameBuffer>());
        });
        runtime.App.Quitting += Dispose;
    }

    /// <summary>Recorders neither finished nor disposed.</summary>
    public IReadOnlyList<VideoRecorder> Live => _recorders.ToArray();

    /// <summary>
    /// True while a recording is being finished: from its stop until the code awaiting its end has resumed,
    /// in the frame after the one its end came in. Nothing is allocated.
    /// </summary>
    public bool IsFinishing
    {
        get
        {
            if (_runtime.Time.FrameCount <= _endedInFrame + (_runtime.InFrame ? 1 : 0)) return true;
            for (var i = 0; i < _recorders.Count; i++)
                if (_recorders[i].IsFinishing) return true;
            return false;
        }
    }

    // On the main thread as a finish ends, in the frame's posted work: what awaits it has just been posted
    // and runs in the next frame's.
    internal void FinishEnded() => _endedInFrame = _runtime.Time.FrameCount;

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
