using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Host.Output;

/// <summary>What the simulated AR world ended as: the device pose, the session, the planes and the printed images with their last reported tracking state.</summary>
internal static class ArReport
{
    public static IEnumerable<string> Lines(Runtime runtime)
    {
        if (!runtime.HasService<ArWorld>()) yield break;
        var world = runtime.Service<ArWorld>();
        yield return $"device pose {world.DevicePose}";
        yield return $"session {world.SessionState}, not tracking: {world.NotTrackingReason}";
        foreach (var plane in world.Planes)
            yield return $"plane {plane.Id} {plane.Alignment} {plane.Size.X:0.###} x {plane.Size.Y:0.###} m at {plane.Pose}";
        foreach (var image in world.Images)
        {
            var state = world.ReportedImageStates.TryGetValue(image.Name, out var s) ? s.ToString() : "not recognised";
            var forced = image.ForcedState is { } f ? $", forced {f}" : "";
            yield return $"image {image.Name} {state}{forced} at {image.Pose}";
        }
    }
}
