using System.Net;
using Plax.Engine.Core;

namespace Plax.Engine.Web;

/// <summary>The runtime's HTTP connection pool, and the list of requests sent (for the host's summary).</summary>
public sealed class WebClient : IDisposable
{
    private readonly List<string> _sent = new();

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

    internal void Record(string method, string url)
    {
        lock (_sent) _sent.Add(method + " " + url);
    }

    public void Dispose() => Http.Dispose();
}
