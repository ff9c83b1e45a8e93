namespace Plax.Engine.Ar;

/// <summary>Why the AR session is not tracking the device; <see cref="None"/> while it tracks.</summary>
public enum ArNotTrackingReason
{
    None,
    Initializing,
    Relocalizing,
    ExcessiveMotion,
    InsufficientLight,
    InsufficientFeatures,
    Unsupported,
}
