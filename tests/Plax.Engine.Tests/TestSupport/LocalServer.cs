using Microsoft.AspNetCore.Http;
using Plax.DevServer;

namespace Plax.Engine.Tests.TestSupport;

/// <summary>An HTTP server on 127.0.0.1 and a free port, answering every request with one handler.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly LoopbackServer _server;

    private LocalServer(LoopbackServer server) => _server = server;

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Address => _server.BaseUrl.TrimEnd('/');

    public string Url(string path) => Address + path;

    public static async Task<LocalServer> StartAsync(RequestDelegate handler) => new(await LoopbackServer.StartAsync(handler));

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
