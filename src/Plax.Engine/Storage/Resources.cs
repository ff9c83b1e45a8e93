using System.Reflection;
using Plax.Engine.Content;
using Plax.Engine.Core;

namespace Plax.Engine.Storage;

/// <summary>
/// Built-in resources by path: embedded text and data of registered assemblies (resource names ending
/// in the path with '/' as '.'), and object templates registered under a path.
/// </summary>
public sealed class Resources
{
    private readonly Runtime _runtime;
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<string, Func<SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _builtTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _data = new(StringComparer.Ordinal);

    internal Resources(Runtime runtime) => _runtime = runtime;

    /// <summary>Makes the embedded resources of <paramref name="assembly"/> loadable.</summary>
    public void AddAssembly(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
    }

    /// <summary>Registers an object template under a path; it is built on first load.</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build)
    {
        _templates[path] = build;
        _builtTemplates.Remove(path);
    }

    /// <summary>Registers raw data under a path, a test seam: built-in data is embedded in a registered assembly.</summary>
    internal void RegisterData(string path, byte[] bytes) => _data[path] = bytes;

    /// <summary>The resource at <paramref name="path"/>: an object template or a text asset; null when absent.</summary>
    public object? Load(string path)
    {
        if (_templates.TryGetValue(path, out var build))
        {
            if (!_builtTemplates.TryGetValue(path, out var template))
                _builtTemplates[path] = template = build();
            return template;
        }
        return LoadText(path);
    }

    /// <summary>A text or data asset at <paramref name="path"/>, or null.</summary>
    public TextAsset? LoadText(string path)
    {
        if (_data.TryGetValue(path, out var bytes)) return new TextAsset(LastSegment(path), bytes);
        var dotted = path.Replace('/', '.');
        foreach (var assembly in _assemblies)
        {
            foreach (var name in assembly.GetManifestResourceNames())
            {
                var stem = Path.GetFileNameWithoutExtension(name);
                if (stem != dotted && !stem.EndsWith("." + dotted, StringComparison.Ordinal)) continue;
                using var stream = assembly.GetManifestResourceStream(name)!;
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                return new TextAsset(LastSegment(path), memory.ToArray());
            }
        }
        return null;
    }

    /// <summary>
    /// The data asset named as the last segment of <paramref name="path"/>, from the bundle source packaged at
    /// <paramref name="path"/>: its "bundle.json" as the resource <c>path/bundle</c> and each file it lists as
    /// <c>path/file</c> without the file's extension. The asset's references to the source's other assets (templates,
    /// materials, sprites, data) are read with it. Null when there is no such source; null with an error logged when
    /// it cannot be read or holds no data asset of type <typeparamref name="T"/> by that name.
    /// </summary>
    public T? LoadData<T>(string path) where T : DataAsset
    {
        var manifest = LoadText(path + "/" + Path.GetFileNameWithoutExtension(BundleArchive.ManifestEntry));
        if (manifest is null) return null;
        var name = LastSegment(path);
        AssetBundle? bundle = null;
        try
        {
            var bytes = BundleWriter.FromSource("built-in resource " + path, manifest.Bytes, file =>
                LoadText(path + "/" + Path.ChangeExtension(file, null))?.Bytes ?? throw new IOException($"no built-in resource for '{file}'")).ToBytes();
            bundle = _runtime.Service<BundleCache>().LoadFromMemory(bytes);
            if (bundle is null) return null;
            if (!bundle.Contains(name))
            {
                Log.Error($"Built-in resource {path} has no asset '{name}'");
                return null;
            }
            var asset = bundle.LoadAsset(name);
            if (asset is T data) return data;
            if (asset is not null) Log.Error($"Built-in resource {path}: asset '{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }
        catch (BundleFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
        finally
        {
            // The loaded assets stay usable; the source can be read again.
            bundle?.Unload(false);
        }
    }

    /// <summary>Loads a resource over the next frame.</summary>
    public ResourceRequest LoadAsync(string path)
    {
        var request = new ResourceRequest(path);
        var frame = _runtime.Time.FrameCount;
        var host = new AsyncLoadWaiter(request, () => Load(path), frame);
        _runtime.AddPendingWork(host.Poll);
        return request;
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    private sealed class AsyncLoadWaiter(ResourceRequest request, Func<object?> load, int startFrame)
    {
        public bool Poll(Runtime runtime)
        {
            if (runtime.Time.FrameCount <= startFrame) return false;
            request.Finish(load());
            return true;
        }
    }
}
