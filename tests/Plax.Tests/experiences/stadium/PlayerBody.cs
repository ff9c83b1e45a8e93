using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Experiences.Stadium;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>The camera-borne body the door and sphere triggers meet: a small kinematic trigger sphere with the player.</summary>
internal static class PlayerBody
{
    public static Player Create(Vector3 position)
    {
        var body = new SceneObject("Player");
        body.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.1f;
        });
        body.AddComponent<Rigidbody>(r => r.isKinematic = true);
        body.Transform.Position = position;
        return body.AddComponent<Player>();
    }
}
