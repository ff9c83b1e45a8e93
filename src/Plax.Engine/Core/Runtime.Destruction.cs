namespace Plax.Engine.Core;

// Destroys deferred to the end of the frame, and the immediate destroy of an object tree.
public sealed partial class Runtime
{
    private readonly List<SceneObject> _toDestroyObjects = new();
    private readonly List<Component> _toDestroyComponents = new();

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        Lifecycle.TreeChanged();
        _toDestroyObjects.Add(obj);
    }

    /// <summary>Destroys a component at the end of the frame; destroying the transform destroys the object.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.PendingDestroy) return;
        if (component is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }
        component.PendingDestroy = true;
        Lifecycle.TreeChanged();
        _toDestroyComponents.Add(component);
    }

    private void ProcessDestroys()
    {
        while (_toDestroyObjects.Count > 0 || _toDestroyComponents.Count > 0)
        {
            var components = _toDestroyComponents.ToArray();
            _toDestroyComponents.Clear();
            foreach (var c in components) DestroyComponentNow(c);
            var objects = _toDestroyObjects.ToArray();
            _toDestroyObjects.Clear();
            foreach (var o in objects) DestroyNow(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Lifecycle.Destroy(b);
        c.IsDestroyed = true;
        Lifecycle.TreeChanged();
    }

    /// <summary>Destroys an object tree at once, running the disable and destroy hooks.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var tree = obj.SelfAndDescendantsRaw().ToArray();
        foreach (var o in tree)
        foreach (var c in o.Components.ToArray())
            if (c is Behaviour b) Lifecycle.Destroy(b);
        if (obj.Transform.Parent is null) Scenes.RemoveRoot(obj);
        else obj.Transform.SetParentRaw(null);
        foreach (var o in tree)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components) c.IsDestroyed = true;
        }
        Lifecycle.TreeChanged();
    }
}
