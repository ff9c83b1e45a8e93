/*
 * Forces portrait on creation, then on start runs a routine that enables the image-target camera,
 * lifts the SDK's delayed initialization and initializes it after the yield.
 */
using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Rendering;

namespace Plax.Services.Tracking;

/// <summary>Brings up the image-target SDK one frame after its scene starts, in portrait orientation.</summary>
public class OptraneDelayInit : Behaviour
{
    private Screen Screen => Runtime.Screen;

    protected override void OnCreate()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
    }

    protected override void OnStart()
    {
        StartRoutine(InitRoutine());
    }

    private IEnumerator InitRoutine()
    {
        Log.Message("Screen orientation: " + Screen.Orientation);
        Screen.Orientation = ScreenOrientation.Portrait;
        var sdk = Runtime.ImageTargets;
        // Inactive objects are searched too; with no camera found this step is skipped and
        // initialization still goes ahead.
        if (Runtime.FindFirst<ImageTargetCamera>(includeInactive: true) is { } camera) camera.Enabled = true;
        sdk.Configuration.DelayedInitialization = false;
        yield return null;
        Log.Message("Should init optrane??");
        sdk.Initialize();
    }
}
