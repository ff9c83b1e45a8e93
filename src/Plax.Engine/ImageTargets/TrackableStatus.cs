namespace Plax.Engine.ImageTargets;

/// <summary>How the image-target SDK sees a target.</summary>
public enum TrackableStatus
{
    NO_POSE,
    LIMITED,
    DETECTED,
    TRACKED,
    EXTENDED_TRACKED,
}
