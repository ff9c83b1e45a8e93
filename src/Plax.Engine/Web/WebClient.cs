using System.Net;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Web;

/// <summary>
/// The runtime's HTTP connection pools (one following redirects, one following none), the list of requests sent and of those still waiting (for the
/// host's summary), an event for each request sent, and the time-out of content downloads.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>Setting: seconds without a received byte after which a content download ends with "Request timeout".</summary>
    public static readonly SecondsSetting ContentTimeoutSetting = new("ContentTimeoutSeconds", 30);

    private readonly List<string> _sent = new();
    private readonly List<WebRequest> _waiting = new();
    private readonly List<(string Prefix, string Target)> _routes = new();

    internal WebClient(Runtime runtime)
    {
        Runtime = runtime;
        Http = NewClient(followRedirects: true);
        _direct = new Lazy<HttpClient>(() => NewClient(followRedirects: false));
    }

    private readonly Lazy<HttpClient> _direct;

    internal Runtime Runtime { get; }

    /// <summary>The pool of requests that follow redirects (content downloads: a bucket may sit behind a CDN).</summary>
    internal HttpClient Http { get; }

    /// <summary>
    /// The pool of requests that follow no redirect (<see cref="WebRequest.FollowRedirects"/> false): a signed
    /// request goes to the address it was given or nowhere, never on to a host nobody configured.
    /// </summary>
    internal HttpClient DirectHttp => _direct.Value;

    private static HttpClient NewClient(bool followRedirects) =>
        new(new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AllowAutoRedirect = followRedirects,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>"METHOD url" of every request sent, in order.</summary>
    public IReadOnlyList<string> Sent
    {
        get { lock (_sent) return _sent.ToArray(); }
    }

    /// <summary>
    /// A request was sent, on the thread that sent it (the main thread): a watcher of what requests get
    /// waits on the request's <see cref="AsyncOperation.Completed"/>.
    /// </summary>
    public event Action<WebRequest>? RequestSent;

    /// <summary>"METHOD url" of every request started and not yet ended, in order.</summary>
    public IReadOnlyList<string> Waiting
    {
        get { lock (_waiting) return _waiting.Select(r => r.Method + " " + r.Url).ToArray(); }
    }

    /// <summary>Puts the requests started and not yet ended, in order, in <paramref name="into"/> (cleared first).</summary>
    internal void CopyWaiting(List<WebRequest> into)
    {
        into.Clear();
        lock (_waiting) into.AddRange(_waiting);
    }

    /// <summary>
    /// The no-byte time-out of content downloads (bundles, content files): the setting
    /// "ContentTimeoutSeconds" when it can be used, else 30 s. The backend keeps its own.
    /// </summary>
    public double ContentTimeoutSeconds => Runtime.Settings.Get(ContentTimeoutSetting);

    /// <summary>
    /// Sends requests whose address begins with <paramref name="prefix"/> to <paramref name="target"/>
    /// followed by the rest of the address: the host's and the tests' stand-in for outside servers.
    /// </summary>
    public void Route(string prefix, string target)
    {
        lock (_routes) _routes.Add((prefix, target));
    }

    /// <summary>The address a request for <paramref name="url"/> actually goes to.</summary>
    internal string Resolve(string url)
    {
        lock (_routes)
            foreach (var (prefix, target) in _routes)
                if (url.StartsWith(prefix, StringComparison.Ordinal)) return target + url[prefix.Length..];
        return url;
    }

    internal void Record(string method, string url)
    {
        lock (_sent) _sent.Add(method + " " + url);
    }

    internal void Began(WebRequest request)
    {
        lock (_waiting) _waiting.Add(request);
        RequestSent?.Invoke(request);
    }

    internal void Ended(WebRequest request)
    {
        lock (_waiting) _waiting.Remove(request);
    }

    public void Dispose()
    {
        Http.Dispose();
        if (_direct.IsValueCreated) _direct.Value.Dispose();
    }
}
