using Plax.Engine.Rendering;

namespace Plax.Engine.Core;

/// <summary>
/// The answers of the searches asked every frame, kept until the tree changes: any activation, enable or
/// disable, tag or name change, added or destroyed component or object, reparenting, sibling move, scene load or
/// unload bumps <see cref="Lifecycle.TreeVersion"/>, and a search asked after that walks again.
/// </summary>
internal sealed class SearchCache
{
    private readonly Runtime _runtime;
    private readonly Dictionary<(Type Type, bool IncludeInactive), (int Version, object? Found)> _first = new();
    private readonly Dictionary<Type, (int Version, object Found)> _all = new();
    private (int Version, Camera? Found) _mainCamera = (-1, null);

    public SearchCache(Runtime runtime) => _runtime = runtime;

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        var version = _runtime.Lifecycle.TreeVersion;
        var key = (typeof(T), includeInactive);
        if (_first.TryGetValue(key, out var known) && known.Version == version) return (T?)known.Found;
        var found = _runtime.Scenes.FindFirst<T>(includeInactive);
        _first[key] = (version, found);
        return found;
    }

    /// <summary>
    /// Every active component assignable to T in search order, as <see cref="Runtime.FindAll{T}"/> lists them;
    /// one list per type, filled again after a change of the tree. Not to be changed, nor kept across a change.
    /// </summary>
    public List<T> FindAll<T>() where T : class
    {
        var version = _runtime.Lifecycle.TreeVersion;
        if (_all.TryGetValue(typeof(T), out var known) && known.Version == version) return (List<T>)known.Found;
        var found = known.Found as List<T> ?? new List<T>();
        found.Clear();
        _runtime.Scenes.AddAll(found);
        _all[typeof(T)] = (version, found);
        return found;
    }

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, in search order.</summary>
    public Camera? MainCamera
    {
        get
        {
            var version = _runtime.Lifecycle.TreeVersion;
            if (_mainCamera.Version == version) return _mainCamera.Found;
            var found = _runtime.Scenes.FindFirstActive(static (o, _) => o.Tag == Camera.MainCameraTag && o.GetComponent<Camera>() is { Enabled: true }, 0);
            _mainCamera = (version, found?.GetComponent<Camera>());
            return _mainCamera.Found;
        }
    }
}
