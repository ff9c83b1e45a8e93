namespace Plax.Engine.Ar;

/// <summary>How the image-target SDK sees a target.</summary>
public enum TrackableStatus
{
    NO_POSE,
    LIMITED,
    DETECTED,
    TRACKED,
    EXTENDED_TRACKED,
}
