using Microsoft.AspNetCore.Http;
using Plax.DevServer;

namespace Plax.Tests.Services.Backend;

/// <summary>A loopback server that answers a POST with its form field "reply" as the body and "status" as the HTTP status.</summary>
public sealed class EchoServer : IAsyncLifetime
{
    private LoopbackServer? _server;

    public string Url => _server!.BaseUrl + "echo";

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(async context =>
    {
        var form = await context.Request.ReadFormAsync();
        context.Response.StatusCode = int.TryParse(form["status"], out var status) ? status : 200;
        await context.Response.WriteAsync(form["reply"].ToString());
    });

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    /// <summary>The form that makes the server answer <paramref name="reply"/> with <paramref name="status"/>.</summary>
    public static KeyValuePair<string, string>[] Answer(string reply, int status = 200) =>
        new[] { KeyValuePair.Create("reply", reply), KeyValuePair.Create("status", status.ToString()) };
}
