using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>The AR session's state and not-tracking reason changing; what is left out keeps its value.</summary>
public sealed class DeviceScriptSession(ArSessionState? state = null, ArNotTrackingReason? reason = null) : DeviceScriptAction
{
    /// <summary>The session's new state; null keeps it.</summary>
    internal ArSessionState? State { get; } = state;

    /// <summary>The new not-tracking reason; null keeps it.</summary>
    internal ArNotTrackingReason? Reason { get; } = reason;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var world = runtime.Service<ArWorld>();
        if (State is { } s) world.SessionState = s;
        if (Reason is { } r) world.NotTrackingReason = r;
        return true;
    }
}
