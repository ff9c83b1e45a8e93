using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>The AR session's state and not-tracking reason changing; what is left out keeps its value.</summary>
public sealed class DeviceScriptSession(ArSessionState? state = null, ArNotTrackingReason? reason = null) : DeviceScriptAction
{
    public ArSessionState? State { get; } = state;

    public ArNotTrackingReason? Reason { get; } = reason;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var world = runtime.Service<ArWorld>();
        if (State is { } s) world.SessionState = s;
        if (Reason is { } r) world.NotTrackingReason = r;
        return true;
    }
}
