using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;

namespace Plax.Engine.Rendering;

/// <summary>
/// A camera: a pinhole with a vertical field of view (or orthographic) looking along its forward axis
/// over the whole screen. The one tagged "MainCamera" is the main camera. Screen points are pixels with
/// the origin bottom-left; their z is the depth in world units along the camera's forward axis.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public bool orthographic;

    /// <summary>Half the vertical size of the view in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    /// <summary>What the camera clears before it draws; a UI camera over another keeps its picture.</summary>
    public CameraClearMode clearMode = CameraClearMode.SolidColor;

    /// <summary>Background colour (RGBA 0..1).</summary>
    public Plax.Engine.Math.Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers this camera sees.</summary>
    public int cullingMask = -1;

    /// <summary>Draw order among cameras; lower first.</summary>
    public float depth;

    /// <summary>The first enabled camera tagged "MainCamera" in the loaded scenes, or null.</summary>
    public static Camera? Main => Runtime.Current?.Searches.MainCamera;

    /// <summary>The view's width in pixels (the screen's).</summary>
    internal int PixelWidth => Runtime.Service<Screen>().Width;

    /// <summary>The view's height in pixels (the screen's).</summary>
    internal int PixelHeight => Runtime.Service<Screen>().Height;

    /// <summary>Width over height of the view.</summary>
    internal float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>A screen point (pixels, z = depth along the forward axis) to the world point at that depth.</summary>
    public Vector3 ScreenToWorld(Vector3 screenPoint)
    {
        var (x, y) = ViewHalfExtents(screenPoint.Z);
        var nx = screenPoint.X / PixelWidth * 2f - 1f;
        var ny = screenPoint.Y / PixelHeight * 2f - 1f;
        return CameraToWorld(new Vector3(nx * x, ny * y, screenPoint.Z));
    }

    /// <summary>A world point to its screen point in pixels, with z its depth along the forward axis (negative behind the camera).</summary>
    public Vector3 WorldToScreen(Vector3 worldPoint)
    {
        var local = Quaternion.Inverse(Transform.Rotation).Rotate(worldPoint - Transform.Position);
        var (x, y) = ViewHalfExtents(local.Z);
        var nx = local.X / x;
        var ny = local.Y / y;
        return new Vector3((nx + 1f) / 2f * PixelWidth, (ny + 1f) / 2f * PixelHeight, local.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels), away from the camera.</summary>
    public Ray ScreenRay(Vector2 screenPoint)
    {
        var near = ScreenToWorld(new Vector3(screenPoint, nearClipPlane));
        var direction = orthographic ? Transform.Forward : near - Transform.Position;
        return new Ray(near, direction);
    }

    // Half the width and height of the view, in world units, at a depth along the forward axis.
    private (float X, float Y) ViewHalfExtents(float depthAlongForward)
    {
        var halfHeight = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad) * depthAlongForward;
        return (halfHeight * Aspect, halfHeight);
    }

    private Vector3 CameraToWorld(Vector3 local) => Transform.Position + Transform.Rotation.Rotate(local);
}
