using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>A light: kind, colour, intensity and range; it lights what the layers of <see cref="cullingMask"/> hold.</summary>
public sealed class Light : Behaviour
{
    /// <summary>The kind of light.</summary>
    public LightType type = LightType.Point;

    /// <summary>The light's colour.</summary>
    public Color color = Color.White;

    /// <summary>Brightness multiplier, 1 as authored.</summary>
    public float intensity = 1f;

    /// <summary>How far a point or spot light reaches, in world units.</summary>
    public float range = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle = 30f;

    /// <summary>Layers the light lights.</summary>
    public int cullingMask = -1;

    /// <summary>The light's own layer: its object's.</summary>
    public int Layer => SceneObject.Layer;
}
