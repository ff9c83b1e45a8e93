using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>A finger that touches down at one point, stays there stationary for <see cref="Frames"/> − 1 frames and lifts <see cref="Frames"/> frames after it touched.</summary>
public sealed class DeviceScriptTap : DeviceScriptAction
{
    public DeviceScriptTap(int finger, Vector2 at, int frames = 1)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        Finger = finger;
        At = at;
        Frames = frames;
    }

    internal int Finger { get; }

    internal Vector2 At { get; }

    /// <summary>Frames from touching down to lifting.</summary>
    internal int Frames { get; }

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var phase = frame == 0 ? TouchPhase.Began : frame < Frames ? TouchPhase.Stationary : TouchPhase.Ended;
        runtime.Service<TouchScreen>().Report(Finger, phase, At);
        return phase == TouchPhase.Ended;
    }
}
