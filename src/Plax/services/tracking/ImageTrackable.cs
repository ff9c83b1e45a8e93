using Plax.Engine.Core;

namespace Plax.Services.Tracking;

/// <summary>
/// Content bound to a reference image by name; <see cref="ImageTarget"/> tells it when tracking is lost
/// and when it works again.
/// </summary>
public abstract class ImageTrackable : Behaviour
{
    /// <summary>The name of the reference image this content belongs to.</summary>
    public string imageName = "";

    /// <summary>The image is no longer tracked.</summary>
    public abstract void TrackingLost();

    /// <summary>The image is being tracked.</summary>
    public abstract void TrackingWorking();
}
