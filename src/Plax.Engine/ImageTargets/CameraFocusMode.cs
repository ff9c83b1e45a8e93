namespace Plax.Engine.ImageTargets;

/// <summary>Focus modes of the image-target SDK's camera.</summary>
public enum CameraFocusMode
{
    FOCUS_MODE_NORMAL,
    FOCUS_MODE_TRIGGERAUTO,
    FOCUS_MODE_CONTINUOUSAUTO,
    FOCUS_MODE_INFINITY,
    FOCUS_MODE_MACRO,
}
