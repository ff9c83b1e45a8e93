using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>A finger that touches down at <see cref="From"/>, moves in <see cref="Frames"/> equal steps to <see cref="To"/> and lifts there in the frame after.</summary>
internal sealed class DeviceScriptDrag : DeviceScriptAction
{
    public DeviceScriptDrag(int finger, Vector2 from, Vector2 to, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        Finger = finger;
        From = from;
        To = to;
        Frames = frames;
    }

    public int Finger { get; }

    public Vector2 From { get; }

    public Vector2 To { get; }

    /// <summary>Frames of movement between touching down and lifting.</summary>
    public int Frames { get; }

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var screen = runtime.Service<TouchScreen>();
        if (frame == 0) screen.Report(Finger, TouchPhase.Began, From);
        else if (frame <= Frames) screen.Report(Finger, TouchPhase.Moved, Vector2.Lerp(From, To, (float)frame / Frames));
        else screen.Report(Finger, TouchPhase.Ended, To);
        return frame > Frames;
    }
}
