using System.Numerics;

namespace Plax.Engine.Core;

// Clones of templates and live objects.
public sealed partial class Runtime
{
    /// <summary>Clones <paramref name="original"/> (a template or a live object) under <paramref name="parent"/>, keeping its local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Instancer.Clone(this, original, parent, null);

    /// <summary>Clones <paramref name="original"/> at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject clone;
        using (Lifecycle.Defer())
        {
            clone = Instancer.Clone(this, original, parent, null);
            clone.Transform.Position = position;
            clone.Transform.Rotation = rotation;
        }
        return clone;
    }

    /// <summary>Clones the object of <paramref name="original"/> and returns the clone's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(original.SceneObject, parent);
        return (T)FindCounterpart(original, clone);
    }

    private static Component FindCounterpart(Component original, SceneObject clone)
    {
        var index = original.SceneObject.Components.ToList().IndexOf(original);
        return clone.Components[index];
    }
}
