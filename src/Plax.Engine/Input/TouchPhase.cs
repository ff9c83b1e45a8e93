namespace Plax.Engine.Input;

/// <summary>What a finger did in the frame a touch is reported for.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,

    /// <summary>The finger is down and the device reports a move (its position may be unchanged).</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger left the screen this frame; the touch is listed in this frame only.</summary>
    Ended,

    /// <summary>The system took the touch away (a call, a gesture of its own).</summary>
    Cancelled,
}
