/*
 * Runs requests against two local servers: the first answers every request with a redirect to the
 * same path on the second, and the second serves only "/file" and notes whatever reaches it. The
 * caller picks the redirect status through the "code" query value. The tests compare the final
 * text or error, and for requests that must not follow, they check that the second server was
 * never reached.
 */
using Microsoft.AspNetCore.Http;
using Plax.Engine.Tests.TestSupport;
using Plax.Engine.Web;

namespace Plax.Engine.Tests.Web;

/// <summary>Redirects: content downloads follow them and name the address that answered a failure; a request told not to follow them stops at the first.</summary>
public sealed class WebRequestRedirectTests : IAsyncLifetime
{
    private readonly TestRuntime _t = new();
    /// <summary>
    /// Filled by the server's handler, which can run on other threads, hence the lock around the
    /// add.
    /// </summary>
    private readonly List<string> _reachedOther = new();
    private LocalServer _server = null!;
    private LocalServer _other = null!;

    public async Task InitializeAsync()
    {
        // Started first, because the redirecting server builds its target from this server's
        // address.
        _other = await LocalServer.StartAsync(async context =>
        {
            lock (_reachedOther) _reachedOther.Add(context.Request.Method + " " + context.Request.Path + context.Request.QueryString);
            if (context.Request.Path == "/file") await context.Response.WriteAsync("from the other host");
            else context.Response.StatusCode = 404;
        });
        _server = await LocalServer.StartAsync(context =>
        {
            // Each address on this server needs "?code=", as the parse throws without it.
            var code = int.Parse(context.Request.Query["code"].ToString());
            context.Response.StatusCode = code;
            // Keeps the path but puts a new query on it, so a test can tell whether the query of
            // the target leaks into an error text.
            context.Response.Headers.Location = _other.Url(context.Request.Path + "?sig=secret");
            return Task.CompletedTask;
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _other.DisposeAsync();
        _t.Dispose();
    }

    private WebRequest Run(WebRequest request)
    {
        request.Send();
        _t.Runtime.Until(() => request.IsDone, "the request did not end in time", 1f / 30f, int.MaxValue, wallSeconds: 10);
        return request;
    }

    [Fact]
    public void A_content_download_follows_a_redirect()
    {
        var request = Run(WebRequest.Get(_server.Url("/file?code=302")));

        Assert.Null(request.Error);
        Assert.Equal("from the other host", request.Text);
    }

    [Fact]
    public void A_failed_download_that_was_redirected_names_the_address_that_answered_without_its_query()
    {
        var request = Run(WebRequest.Get(_server.Url("/gone?code=307")));

        // The address in brackets is the one that gave the 404, not the one that was asked for,
        // and its query is left out.
        Assert.Equal($"HTTP/1.1 404 Not Found (answered by {_other.Url("/gone")})", request.Error);
        Assert.DoesNotContain("secret", request.Error);
    }

    [Fact]
    public void A_failed_download_that_was_not_redirected_names_no_other_address()
    {
        // Asks the second server directly, so the same 404 must come without the part in brackets.
        var request = Run(WebRequest.Get(_other.Url("/gone?x=1")));

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    [InlineData(301)]
    [InlineData(303)]
    public void A_request_that_follows_no_redirect_ends_at_it_naming_its_status_and_target_and_sends_nothing_there(int code)
    {
        var request = WebRequest.PostForm(_server.Url($"/v1?code={code}"), [KeyValuePair.Create("data", "e-mail")]);
        // Must be set before Run, which sends the request. Otherwise the form could be passed on
        // to the other host.
        request.FollowRedirects = false;
        Run(request);

        // The error gives the target as host, port and path, again without the query.
        Assert.Equal($"HTTP {code} redirect to {new Uri(_other.Address).Authority}/v1 not followed", request.Error);
        Assert.Equal(code, request.ResponseCode);
        Assert.Empty(request.Bytes);
        // The error alone does not prove that nothing was sent on. The empty list does.
        Assert.Empty(_reachedOther);
    }
}
