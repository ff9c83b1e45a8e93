using Plax.Engine.Core;

namespace Plax.Engine.Content;

/// <summary>
/// A loaded bundle: named assets (object templates, data assets, materials, sprites, textures,
/// texts) read on demand. An asset is read once; later loads return the same object. Only one copy
/// of a bundle can be loaded at a time.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleCache _cache;
    private readonly BundleArchive _archive;
    private readonly BundleAssetReader _reader;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    internal AssetBundle(BundleCache cache, BundleArchive archive, Runtime runtime)
    {
        _cache = cache;
        _archive = archive;
        _reader = new BundleAssetReader(this, runtime);
    }

    /// <summary>The bundle's own name (from its manifest).</summary>
    public string Name => _archive.Name;

    /// <summary>The asset names in the bundle's order.</summary>
    public IReadOnlyList<string> AssetNames => _archive.Assets.Select(a => a.Name).ToArray();

    /// <summary>True after <see cref="Unload"/>.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>True when the bundle has an asset named <paramref name="name"/>.</summary>
    internal bool Contains(string name) => Entry(name) is not null;

    /// <summary>Loads every asset over the next frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync() => Schedule(() => _archive.Assets.Select(LoadEntry).ToArray());

    /// <summary>Loads the asset named <paramref name="name"/> over the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => Schedule(() => [LoadEntry(RequireEntry(name))]);

    /// <summary>Loads the asset named <paramref name="name"/> now; null (with an error logged) when it cannot be read.</summary>
    public object? LoadAsset(string name)
    {
        try
        {
            return LoadEntry(RequireEntry(name));
        }
        catch (BundleFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Unloads the bundle so that it can be loaded again; a load still waiting ends with an error, unlogged. With <paramref name="unloadAllLoadedObjects"/>
    /// the assets loaded from it go too (templates destroyed, data assets marked unloaded); without,
    /// they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _cache.Forget(this);
        if (!unloadAllLoadedObjects) return;
        foreach (var asset in _loaded.Values)
        {
            switch (asset)
            {
                case SceneObject template:
                    template.Runtime.DestroyNow(template);
                    break;
                case DataAsset data:
                    data.IsUnloaded = true;
                    break;
            }
        }
        _loaded.Clear();
    }

    /// <summary>Drops one loaded asset, so that a later load reads it anew; false when it is not from this bundle.</summary>
    internal bool Release(object asset)
    {
        foreach (var (name, loaded) in _loaded)
        {
            if (!ReferenceEquals(loaded, asset)) continue;
            _loaded.Remove(name);
            return true;
        }
        return false;
    }

    internal BundleAssetEntry? Entry(string name) => _archive.Assets.FirstOrDefault(a => a.Name == name);

    internal object LoadEntry(BundleAssetEntry entry)
    {
        if (IsUnloaded) throw new BundleFormatException($"Bundle '{Name}' was unloaded; asset '{entry.Name}' cannot be loaded");
        if (_loaded.TryGetValue(entry.Name, out var loaded)) return loaded;
        var asset = _reader.Read(entry);
        _loaded[entry.Name] = asset;
        return asset;
    }

    private BundleAssetEntry RequireEntry(string name) =>
        Entry(name) ?? throw new BundleFormatException($"Bundle '{Name}' has no asset '{name}'");

    private AssetBundleRequest Schedule(Func<IReadOnlyList<object>> load)
    {
        var request = new AssetBundleRequest();
        var runtime = _cache.Runtime;
        var frame = runtime.Time.FrameCount;
        var unloadedBefore = IsUnloaded;
        runtime.AddPendingWork(r =>
        {
            if (r.Time.FrameCount <= frame) return false;
            // Its owner unloaded the bundle while the load waited: the load is cancelled, which is no fault of the content.
            if (IsUnloaded && !unloadedBefore)
            {
                request.Finish(Array.Empty<object>(), $"Bundle '{Name}' was unloaded before its assets were loaded");
                return true;
            }
            try
            {
                request.Finish(load(), null);
            }
            catch (BundleFormatException e)
            {
                Log.Error(e.Message);
                request.Finish(Array.Empty<object>(), e.Message);
            }
            return true;
        });
        return request;
    }

    public override string ToString() => Name;
}
