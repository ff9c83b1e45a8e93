using Plax.Services.Tracking;

namespace Plax.Tests.Services.Tracking;

/// <summary>Image-bound content that writes each call it gets, with whether its object was on at the time.</summary>
public sealed class RecordingTrackable : ImageTrackable
{
    public List<string>? journal;

    public override void TrackingLost() => journal?.Add($"{imageName} lost ({(SceneObject.ActiveSelf ? "on" : "off")})");

    public override void TrackingWorking() => journal?.Add($"{imageName} working ({(SceneObject.ActiveSelf ? "on" : "off")})");
}
