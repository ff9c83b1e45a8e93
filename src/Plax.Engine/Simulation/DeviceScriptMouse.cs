using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>The mouse pointer moved to a point, and optionally a button pressed or released there.</summary>
internal sealed class DeviceScriptMouse(Vector2 at, MouseButton? press = null, MouseButton? release = null) : DeviceScriptAction
{
    public Vector2 At { get; } = at;

    public MouseButton? PressButton { get; } = press;

    public MouseButton? ReleaseButton { get; } = release;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var mouse = runtime.Service<Mouse>();
        mouse.MoveTo(At);
        if (PressButton is { } p) mouse.Press(p);
        if (ReleaseButton is { } r) mouse.Release(r);
        return true;
    }
}
