using Plax.Engine.Core;
using Plax.Engine.Web;

namespace Plax.Engine.Content;

/// <summary>
/// One load of a bundle from the cache or from its address, polled each frame (a routine can wait
/// for it). A download is checked whole before it is cached; an HTTP error, a cut or damaged body is
/// an error and nothing is cached. Error texts name the bundle, never the address (which may be signed).
/// </summary>
public sealed class BundleDownload : AsyncOperation, IDisposable
{
    private readonly BundleCache _cache;
    private readonly BundleKey _key;
    private WebRequest? _request;
    private int _startFrame;

    internal BundleDownload(BundleCache cache, string url, BundleKey key)
    {
        _cache = cache;
        _key = key;
        Url = url;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The cache name: the last segment of the address's path.</summary>
    public string BundleName => _key.Name;

    /// <summary>The version asked for, when loaded by version.</summary>
    public int? Version => _key.Version;

    /// <summary>The hash asked for, when loaded by hash.</summary>
    public Hash128? Hash => _key.Hash;

    /// <summary>True when the bundle came from the cache without a request.</summary>
    public bool FromCache { get; private set; }

    /// <summary>0..1: the download's progress; 1 once done.</summary>
    public override float Progress => IsDone ? 1f : _request?.Progress ?? 0f;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The loaded bundle; null until done and on an error.</summary>
    public AssetBundle? Bundle { get; private set; }

    internal void Start(bool cached)
    {
        _startFrame = _cache.Runtime.Time.FrameCount;
        FromCache = cached;
        if (!cached) SendRequest();
        _cache.Runtime.AddPendingWork(Poll);
    }

    private void SendRequest()
    {
        FromCache = false;
        _request = WebRequest.Get(Url).Send();
    }

    private bool Poll(Runtime runtime)
    {
        if (IsDone) return true;
        if (_request is null)
        {
            if (runtime.Time.FrameCount <= _startFrame) return false;
            if (_cache.ReadCached(_key) is { } cached)
            {
                Open(cached);
                return true;
            }
            SendRequest();
            return false;
        }
        if (!_request.IsDone) return false;
        if (_request.Error is { } error)
        {
            Finish(null, error);
            return true;
        }
        BundleArchive archive;
        try
        {
            archive = BundleArchive.Read(_request.Bytes);
        }
        catch (BundleFormatException e)
        {
            Finish(null, $"Bundle '{BundleName}' is damaged: {e.Message}");
            return true;
        }
        _cache.Store(_key, _request.Bytes);
        Open(archive);
        return true;
    }

    private void Open(BundleArchive archive)
    {
        var bundle = _cache.Open(archive, out var error);
        Finish(bundle, error);
    }

    private void Finish(AssetBundle? bundle, string? error)
    {
        if (IsDone) return;
        Bundle = bundle;
        Error = error;
        _request?.Dispose();
        Complete();
    }

    /// <summary>Releases the load; a download still running is aborted and ends with the error "aborted". A loaded bundle stays loaded.</summary>
    public void Dispose()
    {
        if (!IsDone)
        {
            _request?.Abort();
            Finish(null, WebRequest.AbortedError);
        }
        _request?.Dispose();
    }
}
