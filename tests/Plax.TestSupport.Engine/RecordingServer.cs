using System.Text;
using Microsoft.AspNetCore.Http;
using Plax.DevServer;
using Plax.DevServer.Backend;

namespace Plax.TestSupport.Engine;

/// <summary>
/// Another host on 127.0.0.1 that a redirect may point at: it records every request that reaches it
/// ("METHOD path?query" and the body) and answers each with a success envelope, so that a client that
/// followed a redirect there would believe its call succeeded.
/// </summary>
public sealed class RecordingServer : IAsyncDisposable
{
    private readonly List<string> _received = new();
    private LoopbackServer? _server;

    private RecordingServer()
    {
    }

    public static async Task<RecordingServer> StartAsync()
    {
        var recorder = new RecordingServer();
        recorder._server = await LoopbackServer.StartAsync(recorder.HandleAsync);
        return recorder;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => _server!.BaseUrl;

    /// <summary>Every request that reached this host, in arrival order: "METHOD path?query", a line break, the body.</summary>
    public IReadOnlyList<string> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync(context.RequestAborted);
        lock (_received) _received.Add($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString}\n{body}");
        var reply = BackendReply.Success();
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = reply.ContentType;
        await context.Response.WriteAsync(reply.Body, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}
