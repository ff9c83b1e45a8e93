using Plax.Engine.Storage;
using Plax.Engine.Core;

namespace Plax.Engine.Content;

/// <summary>
/// The versioned download cache of bundles, under the persistent data folder. A copy is found by the
/// bundle's name (the last segment of the address's path, without its query) and an exact version or
/// hash; each name keeps one copy, which a download of a newer version (or another hash) replaces.
/// Downloads go to a temporary file beside the copies and are checked whole before they are moved into
/// place. <c>runtime.Service&lt;BundleCache&gt;()</c>; disposed with its runtime, which unloads the bundles
/// still loaded (their assets stay usable).
/// </summary>
public sealed partial class BundleCache : IDisposable
{
    /// <summary>The cache's folder under the persistent data folder.</summary>
    public const string FolderName = "BundleCache";

    /// <summary>The list of the cached copies, in the cache's folder.</summary>
    public const string IndexFileName = BundleCacheIndex.FileName;

    private readonly List<AssetBundle> _loaded = new();
    private readonly BundleCacheIndex _index;

    /// <summary>Opens the cache of <paramref name="runtime"/>, reading its index.</summary>
    public BundleCache(Runtime runtime)
    {
        Runtime = runtime;
        Folder = Path.Combine(runtime.Folders.PersistentDataPath, FolderName);
        _index = BundleCacheIndex.Open(runtime.Folders.Persistent, Folder, TemporaryFiles.RunStart);
        IsReady = true;
    }

    internal Runtime Runtime { get; }

    /// <summary>The folder holding the cached copies.</summary>
    internal string Folder { get; }

    /// <summary>True once the cache has read its index and can serve loads.</summary>
    public bool IsReady { get; }

    /// <summary>The bundles loaded now (not yet unloaded).</summary>
    public IReadOnlyList<AssetBundle> LoadedBundles => _loaded.ToArray();

    /// <summary>The cache name of an address: the last segment of its path, without query or fragment.</summary>
    internal static string BundleNameOf(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>True when exactly this version of the address's bundle is cached.</summary>
    public bool IsVersionCached(string url, int version) => _index.Contains(BundleKey.Of(BundleNameOf(url), version));

    /// <summary>True when the address's bundle is cached with exactly this hash.</summary>
    public bool IsVersionCached(string url, Hash128 hash) => _index.Contains(BundleKey.Of(BundleNameOf(url), hash));

    /// <summary>
    /// Loads version <paramref name="version"/> of the bundle at <paramref name="url"/> from the cache, or
    /// downloads and caches it. Null when no download can be made (cache not ready, no bundle name).
    /// </summary>
    public BundleDownload? LoadFromCacheOrDownload(string url, int version) => Begin(url, BundleKey.Of(BundleNameOf(url), version));

    /// <summary>Like the versioned load, keyed by the bundle's 128-bit hash.</summary>
    public BundleDownload? LoadFromCacheOrDownload(string url, Hash128 hash) => Begin(url, BundleKey.Of(BundleNameOf(url), hash));

    /// <summary>Opens a bundle from its bytes, uncached; null with the error logged when it cannot be read or is loaded already.</summary>
    public AssetBundle? LoadFromMemory(byte[] bytes)
    {
        BundleArchive archive;
        try
        {
            archive = BundleArchive.Read(bytes, Limits);
        }
        catch (BundleFormatException e)
        {
            Log.Error($"Bundle is damaged: {e.Message}");
            return null;
        }
        return Open(archive, null, out _);
    }

    /// <summary>Deletes every cached copy (loaded bundles stay usable); false when a file could not be removed.</summary>
    public bool ClearCache()
    {
        var keys = _index.Keys.ToArray();
        _index.Clear();
        var ok = true;
        foreach (var key in keys) ok &= Delete(key);
        return ok;
    }

    /// <summary>Releases one asset loaded from a bundle; a later load of it reads it anew.</summary>
    public bool UnloadAsset(object asset) => _loaded.Any(b => b.Release(asset));

    /// <summary>Completes on the next frame, once assets nothing refers to are released (memory is managed, so nothing else remains to do).</summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        var frame = Runtime.Time.FrameCount;
        Runtime.AddPendingWork(r =>
        {
            if (r.Time.FrameCount <= frame) return false;
            op.Complete();
            return true;
        });
        return op;
    }

    private BundleDownload? Begin(string url, BundleKey key)
    {
        if (!IsReady || key.Name.Length == 0) return null;
        var download = new BundleDownload(this, url, key);
        download.Start(_index.Contains(key));
        return download;
    }

    /// <summary>
    /// Makes a loaded bundle of <paramref name="archive"/>, read from the cached copy <paramref name="copy"/> (null
    /// for none); null with an error when a copy is loaded already.
    /// </summary>
    internal AssetBundle? Open(BundleArchive archive, BundleKey? copy, out string? error)
    {
        error = null;
        if (_loaded.Any(b => b.Name == archive.Name))
        {
            error = $"The bundle '{archive.Name}' can't be loaded because another copy of it is already loaded";
            Log.Error(error);
            archive.Dispose();
            return null;
        }
        var bundle = new AssetBundle(this, archive, copy, Runtime);
        _loaded.Add(bundle);
        return bundle;
    }

    internal void Forget(AssetBundle bundle) => _loaded.Remove(bundle);

    /// <summary>Unloads the bundles still loaded, closing the files they read their assets from.</summary>
    public void Dispose()
    {
        foreach (var bundle in _loaded.ToArray()) bundle.Unload(false);
    }
}
