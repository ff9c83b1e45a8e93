using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>
/// A 2D collider: a shape in the world's x-y plane (z is ignored) that takes part in trigger contacts
/// while it is enabled on an active object.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local x-y plane.</summary>
    public Vector2 offset;

    /// <summary>The shape's corners in world x-y, counter-clockwise.</summary>
    internal abstract Vector2[] WorldCorners();

    /// <summary>True when the shapes of the two colliders overlap or touch.</summary>
    internal bool Overlaps(Collider2D other) => Shapes2D.Overlap(WorldCorners(), other.WorldCorners());

    protected internal override void OnEnable() => Runtime.Service<Physics2D>().Add(this);

    protected internal override void OnDisable() => Runtime.Service<Physics2D>().Remove(this);
}
