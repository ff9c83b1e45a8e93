using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Shell.Input;

/// <summary>
/// The world values of the gesture records, read through the main camera at depth 0 when the record is
/// built. Without a main camera every world value is zero.
/// </summary>
internal static class GestureWorld
{
    /// <summary>A screen position to the world x and y of the screen point at depth 0.</summary>
    public static Vector2 Position(Vector2 screen)
    {
        if (Camera.Main is not { } camera) return Vector2.Zero;
        var world = camera.ScreenToWorld(new Vector3(screen, 0f));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>An offset between screen points, taken from the centre of the screen, to a world offset from the camera.</summary>
    public static Vector2 Distance(Vector2 screenOffset)
    {
        if (Camera.Main is not { } camera) return Vector2.Zero;
        var screen = Runtime.Current!.Screen;
        var world = camera.ScreenToWorld(new Vector3(screenOffset.X + screen.Width / 2f, screenOffset.Y + screen.Height / 2f, 0f));
        var offset = world - camera.Transform.Position;
        return new Vector2(offset.X, offset.Y);
    }
}
