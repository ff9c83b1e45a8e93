using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Services.Tracking;

/// <summary>Switches how a detected plane shows itself: its two mesh visualisers and every mesh renderer on it and below it.</summary>
public static class ArPlaneDisplay
{
    /// <summary>Shows (<paramref name="value"/> true) or hides the plane; a plane that no longer exists is left alone.</summary>
    public static void Switch(ArPlane plane, bool value)
    {
        if (Component.IsMissing(plane)) return;
        foreach (var visualizer in plane.SceneObject.GetComponents<ArPlaneMeshVisualizer>()) visualizer.Enabled = value;
        foreach (var visualizer in plane.SceneObject.GetComponents<ArFeatheredPlaneMeshVisualizer>()) visualizer.Enabled = value;
        foreach (var renderer in plane.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.Enabled = value;
    }
}
