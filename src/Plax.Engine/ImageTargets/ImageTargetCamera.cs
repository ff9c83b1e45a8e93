using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.ImageTargets;

/// <summary>The image-target SDK's camera behaviour, on the main camera: while enabled, the SDK looks through that camera.</summary>
public sealed class ImageTargetCamera : Behaviour
{
    /// <summary>The camera the SDK looks through, or null.</summary>
    internal Camera? Camera => GetComponent<Camera>();

    protected internal override void OnStart()
    {
        var sdk = Runtime.Service<ImageTargetSdk>();
        if (!sdk.Configuration.DelayedInitialization) sdk.Initialize();
    }
}
