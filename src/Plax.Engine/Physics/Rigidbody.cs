using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Physics;

/// <summary>A rigid body's state: kinematic flag, gravity and velocities (units per second, degrees per second).</summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>A kinematic body is moved by its transform only.</summary>
    public bool isKinematic;

    /// <summary>Whether gravity would pull the body.</summary>
    public bool useGravity = true;

    /// <summary>Units per second.</summary>
    public Vector3 velocity;

    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 angularVelocity;
}
