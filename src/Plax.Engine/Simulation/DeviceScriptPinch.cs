using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>
/// Two fingers that touch down in one frame on a horizontal line through <see cref="Center"/>, spread
/// from <see cref="FromDistance"/> to <see cref="ToDistance"/> apart in <see cref="Frames"/> equal steps
/// and lift together in the frame after. The first finger is the left one and is listed first.
/// </summary>
internal sealed class DeviceScriptPinch : DeviceScriptAction
{
    public DeviceScriptPinch(int firstFinger, int secondFinger, Vector2 center, float fromDistance, float toDistance, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        FirstFinger = firstFinger;
        SecondFinger = secondFinger;
        Center = center;
        FromDistance = fromDistance;
        ToDistance = toDistance;
        Frames = frames;
    }

    public int FirstFinger { get; }

    public int SecondFinger { get; }

    public Vector2 Center { get; }

    public float FromDistance { get; }

    public float ToDistance { get; }

    public int Frames { get; }

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var phase = frame == 0 ? TouchPhase.Began : frame <= Frames ? TouchPhase.Moved : TouchPhase.Ended;
        var distance = FromDistance + (ToDistance - FromDistance) * System.Math.Min(frame, Frames) / Frames;
        var half = new Vector2(distance / 2f, 0f);
        var screen = runtime.Service<TouchScreen>();
        screen.Report(FirstFinger, phase, Center - half);
        screen.Report(SecondFinger, phase, Center + half);
        return phase == TouchPhase.Ended;
    }
}
