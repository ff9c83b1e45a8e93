namespace Plax.Engine.Core;

/// <summary>
/// Depth-first walks in sibling order that copy nothing: the searches run no hook, so the tree cannot
/// change under them. They skip what <see cref="SceneObject.SelfAndDescendants"/> skips.
/// </summary>
internal static class TreeSearch
{
    /// <summary>The first component assignable to T in <paramref name="start"/> and its descendants.</summary>
    public static T? FirstComponent<T>(SceneObject start, bool includeInactive) where T : class =>
        Searched(start, includeInactive) ? FirstComponentBelow<T>(start, includeInactive) : null;

    /// <summary>The first active object of <paramref name="start"/>'s tree that <paramref name="match"/> accepts.</summary>
    public static SceneObject? FirstActive<TState>(SceneObject start, Func<SceneObject, TState, bool> match, TState state) =>
        Searched(start, includeInactive: false) ? FirstActiveBelow(start, match, state) : null;

    /// <summary>Adds every component assignable to T in <paramref name="start"/>'s tree to <paramref name="found"/>.</summary>
    public static void AllComponents<T>(SceneObject start, bool includeInactive, List<T> found) where T : class
    {
        if (Searched(start, includeInactive)) AllComponentsBelow(start, includeInactive, found);
    }

    /// <summary>Adds <paramref name="start"/> and its descendants, in the order of <see cref="SceneObject.SelfAndDescendants"/>, to <paramref name="found"/>.</summary>
    public static void AllObjects(SceneObject start, bool includeInactive, List<SceneObject> found)
    {
        if (Searched(start, includeInactive)) AllObjectsBelow(start, includeInactive, found);
    }

    private static void AllObjectsBelow(SceneObject obj, bool includeInactive, List<SceneObject> found)
    {
        found.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (ChildSearched(child, includeInactive)) AllObjectsBelow(child, includeInactive, found);
        }
    }

    private static bool Searched(SceneObject start, bool includeInactive) => !start.IsGone && (includeInactive || start.ActiveInHierarchy);

    // Below an object that is searched, a child is gone only by its own flags, and active by its own flag.
    private static bool ChildSearched(SceneObject child, bool includeInactive) =>
        !child.IsDestroyed && !child.PendingDestroy && (includeInactive || child.ActiveSelf);

    private static T? FirstComponentBelow<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var found = obj.GetComponent<T>();
        if (found is not null) return found;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!ChildSearched(child, includeInactive)) continue;
            found = FirstComponentBelow<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FirstActiveBelow<TState>(SceneObject obj, Func<SceneObject, TState, bool> match, TState state)
    {
        if (match(obj, state)) return obj;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!ChildSearched(child, includeInactive: false)) continue;
            if (FirstActiveBelow(child, match, state) is { } found) return found;
        }
        return null;
    }

    private static void AllComponentsBelow<T>(SceneObject obj, bool includeInactive, List<T> found) where T : class
    {
        obj.AddComponentsTo(found);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (ChildSearched(child, includeInactive)) AllComponentsBelow(child, includeInactive, found);
        }
    }
}
