using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>One frame's touches given explicitly, in device order (moved touches with an unchanged position, stationary and cancelled ones included).</summary>
internal sealed class DeviceScriptTouches(params Touch[] touches) : DeviceScriptAction
{
    public IReadOnlyList<Touch> Touches { get; } = touches;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        runtime.Service<TouchScreen>().Report(touches);
        return true;
    }
}
