using System.Net;
using Plax.Engine.Core;

namespace Plax.Engine.Web;

/// <summary>The runtime's HTTP connection pool, and the list of requests sent (for the host's summary).</summary>
public sealed class WebClient : IDisposable
{
    private readonly List<string> _sent = new();
    private readonly List<(string Prefix, string Target)> _routes = new();

    internal WebClient(Runtime runtime)
    {
        Runtime = runtime;
        Http = new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(15),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    internal Runtime Runtime { get; }

    internal HttpClient Http { get; }

    /// <summary>"METHOD url" of every request sent, in order.</summary>
    public IReadOnlyList<string> Sent
    {
        get { lock (_sent) return _sent.ToArray(); }
    }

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

    public void Dispose() => Http.Dispose();
}
