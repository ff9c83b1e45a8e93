namespace Plax.Engine.Core;

/// <summary>One loaded (or loading) scene and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The scene's path in the build list ("Scenes/" + name).</summary>
    internal string Path { get; }

    internal bool IsLoaded { get; set; }

    /// <summary>Root objects in order, skipping destroyed ones.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots.Where(r => !r.IsGone).ToArray();

    public override string ToString() => Name;
}
