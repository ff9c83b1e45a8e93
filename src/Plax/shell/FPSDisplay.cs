using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>The frame-rate display; it warns the listeners when the average frame rate falls too low.</summary>
public class FPSDisplay : Behaviour
{
    /// <summary>Invoked when an average falls below the low-frame-rate threshold; listeners combine their handlers directly.</summary>
    public static Action? EventLowFPSTrigger;
}
