namespace Plax.Engine.ImageTargets;

/// <summary>The image-target SDK's configuration.</summary>
public sealed class ImageTargetConfiguration
{
    /// <summary>
    /// When set (the default), the SDK waits for <see cref="ImageTargetSdk.Initialize"/>; when cleared,
    /// an <see cref="ImageTargetCamera"/> that starts initialises it.
    /// </summary>
    public bool DelayedInitialization { get; set; } = true;
}
