using Plax.Engine.Input;

namespace Plax.Experiences.Shared;

/// <summary>The one reading rule of <see cref="E_TOUCH_PHASE"/>.</summary>
public static class TouchPhaseReading
{
    /// <summary>NONE without a touch; otherwise the first touch's phase: began, ended, cancelled as NONE, moved or stationary as ACTIVE.</summary>
    public static E_TOUCH_PHASE Read(IReadOnlyList<Touch> touches)
    {
        if (touches.Count == 0) return E_TOUCH_PHASE.NONE;
        return touches[0].Phase switch
        {
            TouchPhase.Began => E_TOUCH_PHASE.BEGAN,
            TouchPhase.Ended => E_TOUCH_PHASE.ENDED,
            TouchPhase.Cancelled => E_TOUCH_PHASE.NONE,
            _ => E_TOUCH_PHASE.ACTIVE,
        };
    }
}
