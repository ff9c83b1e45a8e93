using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>A text drawn in the 3D scene at its object's pose.</summary>
public sealed class TextLabel : Behaviour
{
    /// <summary>The text shown.</summary>
    public string text = "";

    /// <summary>The text's colour.</summary>
    public Color color = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 1f;
}
