using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Physics;

/// <summary>
/// A rigid body: on each fixed step a body that is not kinematic gains gravity (when it uses it) and
/// moves its object by its velocity and turns it by its angular velocity. Nothing collides with it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>A kinematic body is moved by its transform only.</summary>
    public bool isKinematic;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool useGravity = true;

    /// <summary>Units per second, in world space.</summary>
    public Vector3 velocity;

    /// <summary>Degrees per second about each world axis.</summary>
    public Vector3 angularVelocity;

    protected internal override void OnFixedUpdate()
    {
        if (isKinematic) return;
        var dt = Runtime.Time.FixedDeltaTime;
        if (useGravity) velocity += Runtime.Service<Physics3D>().gravity * dt;
        Transform.Position += velocity * dt;
        var turn = angularVelocity.Length() * dt;
        if (turn > 0f) Transform.Rotation = Rotations.Mul(Rotations.AngleAxis(turn, angularVelocity), Transform.Rotation);
    }
}
