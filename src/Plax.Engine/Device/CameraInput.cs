using Plax.Engine.Rendering;

namespace Plax.Engine.Device;

/// <summary>
/// Feeds a recorder what a list of cameras sees (with the layers bound to them), one frame per
/// runtime frame stamped by a clock, until disposed.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly VideoRecorder _recorder;
    private readonly RealtimeClock _clock;
    private readonly Camera?[] _cameras;
    private readonly VideoRecorders _registry;
    private readonly Texture2D _frame;
    private bool _disposed;

    public CameraInput(VideoRecorder recorder, RealtimeClock clock, params Camera?[] cameras)
    {
        _recorder = recorder;
        _clock = clock;
        _cameras = cameras;
        _frame = new Texture2D(recorder.Width, recorder.Height, "Recorded frame");
        _registry = recorder.Runtime.Service<VideoRecorders>();
        _registry.Add(this);
    }

    internal void Capture(FrameBuffer frames)
    {
        if (_disposed || !_recorder.IsRecording) return;
        frames.ReadCameras(_cameras, _frame);
        _recorder.CommitFrame(_frame.RawPixels, _clock.Timestamp);
    }

    /// <summary>Stops feeding the recorder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _registry.Remove(this);
    }
}
