using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Engine.Content;

/// <summary>
/// One load of a bundle from the cache or from its address, polled each frame (a routine can wait
/// for it). A download is streamed into a temporary file in the cache folder and checked whole from
/// there before it is moved into place; an HTTP error, a cut or damaged body, a body larger than the
/// download limit, an archive of too many entries, of more unpacked bytes than its limit, of a "bundle.json"
/// or another listed entry larger than its limit, of a JSON entry of too many values or that does not
/// parse, of an image that is no readable PNG or larger than the side limit or of images that decode to
/// more than the decoded limit,
/// another bundle's archive under this name, a server that sends nothing for the content time-out and a
/// download that takes longer than the bundle download time are errors and nothing is cached. A cached
/// copy is checked the same way when it is read. Error texts name the bundle, never the address (which
/// may be signed).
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
    internal int? Version => _key.Version;

    /// <summary>The hash asked for, when loaded by hash.</summary>
    internal Hash128? Hash => _key.Hash;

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
        _request = WebRequest.GetToFile(Url, _cache.TemporaryFileOf(_key));
        _request.IdleTimeoutSeconds = _cache.Runtime.Web.ContentTimeoutSeconds;
        // A bucket that drips a byte now and then never idles, yet is stopped once the whole download takes too long.
        _request.TimeoutSeconds = _cache.MaxDownloadSeconds;
        // Refused by its announced length, or stopped once it grows past the limit, before the disk fills.
        _request.MaxReplyBytes = _cache.MaxDownloadBytes;
        _request.Send();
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
        var file = _request.BodyFile!;
        var archive = Check(file, out var damage);
        if (archive is null)
        {
            _cache.DeleteFile(file);
            Finish(null, damage);
            return true;
        }
        _cache.Store(_key, file);
        Open(archive);
        return true;
    }

    // The downloaded archive, checked whole from its file and then holding it open (moved into place as the
    // cached copy, or removed when it is not kept, the bundle reads its assets from it); null with the error
    // when it is damaged or another bundle's (its own name differs from the cache name, compared exactly).
    private BundleArchive? Check(string file, out string? error)
    {
        error = null;
        try
        {
            var archive = BundleArchive.Read(_cache.Runtime.Folders.Persistent.OpenRead(file, _cache.MaxDownloadBytes), _cache.Limits);
            if (string.Equals(archive.Name, BundleName, StringComparison.Ordinal)) return archive;
            error = $"Bundle '{BundleName}' is another bundle: its archive is named '{archive.Name}'";
            archive.Dispose();
        }
        catch (BundleFormatException e)
        {
            error = $"Bundle '{BundleName}' is damaged: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Bundle '{BundleName}' could not be read after its download ({e.Message})";
        }
        return null;
    }

    private void Open(BundleArchive archive)
    {
        var bundle = _cache.Open(archive, _key, out var error);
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
