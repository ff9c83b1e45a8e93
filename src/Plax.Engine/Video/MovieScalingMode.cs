namespace Plax.Engine.Video;

/// <summary>How a full-screen movie is fitted to the screen.</summary>
public enum MovieScalingMode
{
    /// <summary>Its own size, centred.</summary>
    None,

    /// <summary>As large as fits whole, aspect kept.</summary>
    AspectFit,

    /// <summary>Covering the screen, aspect kept, edges cut.</summary>
    AspectFill,

    /// <summary>Stretched to the screen.</summary>
    Fill,
}
