using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Engine.Ar;

/// <summary>
/// The AR session the scenes hold. While enabled it reports the world's session state and not-tracking
/// reason; disabled, it reports <see cref="ArSessionState.Ready"/> and no reason.
/// </summary>
public sealed class ArSession : Behaviour
{
    private ArSessionState _state = ArSessionState.None;
    private ArNotTrackingReason _reason = ArNotTrackingReason.None;

    /// <summary>The session's state as of this frame's input poll.</summary>
    public ArSessionState State => IsActiveAndEnabled ? _state : ArSessionState.Ready;

    /// <summary>Why the session does not track, as of this frame's input poll; <see cref="ArNotTrackingReason.None"/> while it does.</summary>
    public ArNotTrackingReason NotTrackingReason => IsActiveAndEnabled ? _reason : ArNotTrackingReason.None;

    /// <summary>Raised in the input poll when the state changes (the new state).</summary>
    internal event Action<ArSessionState>? StateChanged;

    protected internal override void OnEnable()
    {
        var world = Runtime.Service<ArWorld>();
        world.Join(ArStage.Session, this, Poll);
        _state = world.SessionState;
        _reason = world.NotTrackingReason;
    }

    protected internal override void OnDisable() => Runtime.Service<ArWorld>().Leave(this);

    private void Poll()
    {
        var world = Runtime.Service<ArWorld>();
        _reason = world.NotTrackingReason;
        if (_state == world.SessionState) return;
        _state = world.SessionState;
        StateChanged?.Invoke(_state);
    }
}
