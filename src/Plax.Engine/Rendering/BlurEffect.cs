using Plax.Engine.Core;

namespace Plax.Engine.Rendering;

/// <summary>
/// The camera blur effect: while enabled on a camera's object, the camera's picture is blurred with
/// <see cref="iterations"/> passes on a picture reduced by <see cref="downsample"/> halvings.
/// </summary>
public sealed class BlurEffect : Behaviour
{
    /// <summary>Blur passes, 1 or more.</summary>
    public int iterations = 3;

    /// <summary>How many times the picture is halved before blurring, 0..10.</summary>
    public int downsample = 1;

    /// <summary>Spread of each pass, in pixels of the reduced picture.</summary>
    public float blurSpread = 0.6f;
}
