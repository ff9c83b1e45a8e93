using Plax.Engine.Core;

namespace Plax.Engine.Content;

/// <summary>
/// A loaded bundle: named assets (object templates, data assets, materials, sprites, textures,
/// texts) read on demand, each from the file the bundle was checked in, held open until the bundle is
/// unloaded: the file's bytes are inflated when the asset is read, not before. An asset is read once; later
/// loads return the same object. Only one copy of a bundle can be loaded at a time. When an asset's bytes are
/// refused (no longer those checked, an image that does not decode, a JSON asset the reader cannot read),
/// the cached copy the bundle was read from is dropped with a warning where the error is logged, so the next
/// run downloads it again.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleCache _cache;
    private readonly BundleArchive _archive;
    private readonly BundleAssetReader _reader;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly BundleKey? _copy;
    private bool _refused;

    /// <param name="archive">The bundle's checked archive, which it now holds and closes when unloaded.</param>
    /// <param name="copy">The cached copy the bundle was read from; null for one opened from memory.</param>
    internal AssetBundle(BundleCache cache, BundleArchive archive, BundleKey? copy, Runtime runtime)
    {
        _cache = cache;
        _archive = archive;
        _copy = copy;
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
            DropRefusedCopy();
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
        _archive.Dispose();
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
        object asset;
        try
        {
            using var content = _archive.Content(entry);
            asset = _reader.Read(entry, content.Bytes);
        }
        catch (BundleFormatException)
        {
            // The bytes are at fault (changed since the check, or refused by the reader), not the asking code: a
            // missing asset or an unloaded bundle fails before this.
            _refused = true;
            throw;
        }
        _loaded[entry.Name] = asset;
        return asset;
    }

    // A copy whose asset the reader refused would fail every later run the same way from the cache; the
    // check at its download could not foresee it (an image's data is decoded only here).
    private void DropRefusedCopy()
    {
        if (!_refused || _copy is not { } copy) return;
        _refused = false;
        _cache.DropRefused(copy);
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
                DropRefusedCopy();
                request.Finish(Array.Empty<object>(), e.Message);
            }
            catch (Exception e)
            {
                // Code that ran as an asset was made (a data asset's OnLoaded) threw: the bytes are not at fault, so
                // the copy stays. The frame logs the exception; the load still ends, so nobody waits on it for ever.
                var fault = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                request.Finish(Array.Empty<object>(), $"Bundle '{Name}': {fault.Message}");
                throw;
            }
            return true;
        });
        return request;
    }

    public override string ToString() => Name;
}
