using Plax.Engine.Physics;

namespace Plax.Engine.Core;

// Trigger contact hooks: the physics worlds call them on every enabled behaviour of both objects in contact.
public abstract partial class Behaviour
{
    /// <summary>Runs on the fixed step in which a 2D collider of this object and <paramref name="other"/> start touching (one of them a trigger).</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Runs on every later fixed step while they still touch.</summary>
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>Runs on the fixed step after which they no longer touch, or one of them is disabled or gone.</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
}
