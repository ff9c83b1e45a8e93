using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Plax.DevServer;

/// <summary>
/// A Kestrel server on 127.0.0.1 (any free port unless one is given) running one request handler. It
/// runs without a host around it: no configuration, no content root and no file watches, no logging,
/// and the console's signals left to the program that runs it (a host's set-up is most of a server's
/// start-up time).
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly KestrelServer _server;

    private LoopbackServer(KestrelServer server, string baseUrl)
    {
        _server = server;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Readies the server's code on another thread, for a <see cref="StartAsync"/> soon after (Kestrel's
    /// first start is tens of milliseconds of loading and compiling): a server is made and disposed, and a
    /// socket opened and closed, with nothing bound or listening. A fault here is the start's to report.
    /// </summary>
    public static void Prepare() => _ = Task.Run(() =>
    {
        try
        {
            using (Create(0))
            {
            }
            new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp).Dispose();
            _ = new DefaultHttpContext().Response;
        }
        catch (Exception)
        {
            // Nothing is lost: the start does it all again.
        }
    });

    private static KestrelServer Create(int port)
    {
        var options = new KestrelServerOptions { ApplicationServices = new ServiceCollection().BuildServiceProvider() };
        options.Limits.MaxRequestBodySize = 64 * 1024 * 1024;
        options.Listen(IPAddress.Loopback, port);
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance);
        return new KestrelServer(Options.Create(options), transport, NullLoggerFactory.Instance);
    }

    public static async Task<LoopbackServer> StartAsync(RequestDelegate handler, int port = 0)
    {
        var server = Create(port);
        try
        {
            await server.StartAsync(new Application(handler), CancellationToken.None);
        }
        catch
        {
            server.Dispose();
            throw;
        }
        var address = server.Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackServer(server, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _server.StopAsync(stop.Token);
        _server.Dispose();
    }

    // Each request as an HTTP context handed to the handler.
    private sealed class Application(RequestDelegate handler) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

        public Task ProcessRequestAsync(HttpContext context) => handler(context);

        public void DisposeContext(HttpContext context, Exception? exception)
        {
        }
    }
}
