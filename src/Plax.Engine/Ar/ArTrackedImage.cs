using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Ar;

/// <summary>A printed image the tracked-image manager recognised, on its own object at the image's last tracked pose.</summary>
public sealed class ArTrackedImage : Behaviour
{
    /// <summary>The image's id (its reference image's name).</summary>
    internal string TrackableId => ReferenceImage.Name;

    /// <summary>The reference image recognised: its name and printed size.</summary>
    public ArReferenceImage ReferenceImage { get; internal set; } = new("", Vector2.Zero);

    /// <summary>How well the image is tracked now.</summary>
    public ArTrackingState TrackingState { get; internal set; }

    /// <summary>Printed width and height in metres.</summary>
    internal Vector2 Size => ReferenceImage.Size;

    /// <summary>The world pose the object was last put at.</summary>
    internal ArPose PlacedPose { get; set; }
}
