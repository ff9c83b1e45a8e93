namespace Plax.Engine.Rendering;

/// <summary>Scene-wide lighting settings. <c>runtime.Service&lt;RenderSettings&gt;()</c>.</summary>
public sealed class RenderSettings
{
    /// <summary>Made once per runtime by <c>runtime.Service&lt;RenderSettings&gt;()</c>.</summary>
    public RenderSettings(Core.Runtime runtime) { }

    /// <summary>Multiplier of the ambient (environment) light, 1 unchanged.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Multiplier of the environment reflections, 1 unchanged.</summary>
    public float ReflectionIntensity { get; set; } = 1f;
}
