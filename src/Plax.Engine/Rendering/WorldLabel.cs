using Plax.Engine.Core;

namespace Plax.Engine.Rendering;

/// <summary>A text drawn in the 3D world at its object's pose (a label on a model).</summary>
public sealed class WorldLabel : Behaviour
{
    /// <summary>The text shown; lines split at '\n'.</summary>
    public string text = "";

    /// <summary>The text's colour (RGBA 0..1).</summary>
    public Plax.Engine.Math.Color color = Plax.Engine.Math.Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.1f;
}
