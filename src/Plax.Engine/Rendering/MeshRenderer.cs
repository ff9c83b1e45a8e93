using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The bounds of the filter's mesh; an empty box without one.</summary>
    public override Bounds localBounds => GetComponent<MeshFilter>()?.sharedMesh?.bounds ?? default;
}
