using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>Draws the particles of the object's <see cref="ParticleSystem"/>; disabling it hides them while the system runs on.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>A unit box about the object: particles have no fixed extent.</summary>
    public override Bounds localBounds => new(Vector3.Zero, Vector3.One);
}
