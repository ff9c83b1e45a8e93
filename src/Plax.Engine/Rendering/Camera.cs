using Plax.Engine.Core;

namespace Plax.Engine.Rendering;

/// <summary>A camera: a pinhole with a vertical field of view (or orthographic). The one tagged "MainCamera" is the main camera.</summary>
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
    public static Camera? Main =>
        Runtime.Current?.FindAllWithTag(MainCameraTag).Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c is { Enabled: true });
}
