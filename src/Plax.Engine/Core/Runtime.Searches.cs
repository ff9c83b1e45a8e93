namespace Plax.Engine.Core;

// Finding components and objects in the loaded scenes and the objects kept across loads.
public sealed partial class Runtime
{
    private SearchCache? _searches;

    /// <summary>The first component of type T in the loaded scenes (then the surviving objects).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => Searches.FindFirst<T>(includeInactive);

    internal SearchCache Searches => _searches ??= new SearchCache(this);

    /// <summary>Every component of type T in the loaded scenes and the surviving objects.</summary>
    public IReadOnlyList<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Scenes.AddAll(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? FindByName(string name) => Scenes.FindFirstActive(static (o, name) => o.Name == name, name);

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag) => Scenes.FindFirstActive(static (o, tag) => o.Tag == tag, tag);

    internal IReadOnlyList<SceneObject> FindAllWithTag(string tag) =>
        Scenes.SearchRoots().SelectMany(r => r.SelfAndDescendants(false)).Where(o => o.Tag == tag).ToArray();
}
