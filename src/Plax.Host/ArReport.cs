using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Host;

/// <summary>Prints what the simulated AR world ended as: the device pose, the session, the planes and the printed images with their last reported tracking state.</summary>
internal static class ArReport
{
    public static void Print(Runtime runtime)
    {
        if (!runtime.HasService<ArWorld>()) return;
        var world = runtime.Service<ArWorld>();
        Console.WriteLine("== AR world:");
        Console.WriteLine($"   device pose {world.DevicePose}");
        Console.WriteLine($"   session {world.SessionState}, not tracking: {world.NotTrackingReason}");
        foreach (var plane in world.Planes)
            Console.WriteLine($"   plane {plane.Id} {plane.Alignment} {plane.Size.X:0.###} x {plane.Size.Y:0.###} m at {plane.Pose}");
        foreach (var image in world.Images)
        {
            var state = world.ReportedImageStates.TryGetValue(image.Name, out var s) ? s.ToString() : "not recognised";
            var forced = image.ForcedState is { } f ? $", forced {f}" : "";
            Console.WriteLine($"   image {image.Name} {state}{forced} at {image.Pose}");
        }
    }
}
