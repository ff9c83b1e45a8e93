using System.Numerics;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;

namespace Plax.Engine.Ar;

/// <summary>Whether a camera sees a printed image: its centre lies in the camera's view and within <see cref="ArWorld.ImageRange"/>.</summary>
internal static class ArView
{
    public static bool Sees(Camera? camera, Vector3 point)
    {
        if (camera is null || !camera.IsActiveAndEnabled) return false;
        if (Vector3.Distance(camera.Transform.Position, point) > ArWorld.ImageRange) return false;
        var screen = camera.WorldToScreen(point);
        return screen.Z >= camera.nearClipPlane
               && screen.X >= 0f && screen.X <= camera.PixelWidth
               && screen.Y >= 0f && screen.Y <= camera.PixelHeight;
    }
}
