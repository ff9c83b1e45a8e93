using Plax.Engine.Physics;

namespace Plax.Engine.Core;

// Trigger contact hooks of the 3D world, called like the 2D ones on both objects in contact.
public abstract partial class Behaviour
{
    /// <summary>Runs on the fixed step in which a 3D collider of this object and <paramref name="other"/> start touching (one of them a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Runs on every later fixed step while they still touch.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Runs on the fixed step after which they no longer touch, or one of them is disabled or gone.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
}
