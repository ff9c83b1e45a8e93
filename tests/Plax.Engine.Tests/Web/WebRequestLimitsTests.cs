/*
 * Runs web requests against a small local server whose paths each behave in their own way: silent,
 * stalled, cut off, without a length, or with byte order marks. A test makes a request, sets its
 * limits, and passes it to Run, which sends it and steps the runtime until it is done. Failures
 * are read from the request's Error. Tests that stop a request early also wait until the runtime
 * has no outside work in flight, because clean-up can go on after the request has ended.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Plax.Engine.Tests.TestSupport;
using Plax.Engine.Web;

namespace Plax.Engine.Tests.Web;

/// <summary>A request's time-out without bytes, its body limit, its body file and its text, against servers that misbehave.</summary>
public sealed class WebRequestLimitsTests : IAsyncLifetime
{
    /// <summary>
    /// Must divide by 5, because "/chunked" sends the payload in five equal parts.
    /// </summary>
    private const int FileSize = 50_000;

    private readonly TestRuntime _t = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test runs.
    /// </summary>
    private LocalServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(Handle);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _t.Dispose();
    }

    /// <summary>
    /// The pattern repeats every 251 bytes. That does not divide the 10,000 byte parts of
    /// "/chunked", so a part that is lost or out of place changes the bytes and fails the
    /// comparison.
    /// </summary>
    private static byte[] Payload(int count) => Enumerable.Range(0, count).Select(i => (byte)(i % 251)).ToArray();

    private static async Task Handle(HttpContext context)
    {
        var response = context.Response;
        switch (context.Request.Path.Value)
        {
            case "/silent":
                // Accepts the request and never answers.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                break;
            case "/stall":
                // Headers and the first bytes, then nothing.
                response.ContentLength = FileSize;
                // Promises 50,000 bytes and sends 100. The flush pushes them out, so the client
                // has a started body and then waits.
                await response.Body.WriteAsync(Payload(100));
                await response.Body.FlushAsync();
                // The wait ends when the client drops the connection. The empty continuation
                // swallows that cancellation, so the handler ends normally.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                break;
            case "/sized":
                response.ContentLength = FileSize;
                await response.Body.WriteAsync(Payload(FileSize));
                break;
            case "/chunked":
                // No length: the limit is only found while reading.
                var payload = Payload(FileSize);
                for (var i = 0; i < 5; i++)
                {
                    // Part i starts at i * 10,000, so i = 1 sends bytes 10,000 to 19,999.
                    await response.Body.WriteAsync(payload.AsMemory(i * FileSize / 5, FileSize / 5));
                    await response.Body.FlushAsync();
                }
                break;
            case "/cut":
                response.ContentLength = FileSize;
                await response.Body.WriteAsync(Payload(1000));
                await response.Body.FlushAsync();
                // Drops the connection after 1,000 of the 50,000 promised bytes, so the client
                // sees a broken body and not a short one.
                context.Abort();
                break;
            case "/bom":
                await response.Body.WriteAsync(Encoding.UTF8.GetBytes("\uFEFF\uFEFF{\"ok\": true}"));
                break;
            default:
                response.StatusCode = 404;
                await response.WriteAsync("no such file");
                break;
        }
    }

    /// <summary>
    /// Set limits before calling this, as it sends at once. The real-time limit of 10 seconds ends
    /// a hung test, since the number of frames is not limited. A failed request is returned like
    /// any other.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        _t.Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue, wallSeconds: 10);
        return request;
    }

    [Theory]
    [InlineData("/silent")]
    [InlineData("/stall")]
    public void A_server_that_stops_sending_ends_the_request_with_a_time_out(string path)
    {
        var request = WebRequest.Get(_server.Url(path));
        // Far below the 10 seconds Run allows, so it is the request's own time-out that ends it.
        request.IdleTimeoutSeconds = 0.2;
        Run(request);

        Assert.Equal(WebRequest.TimeoutError, request.Error);
        // The text is checked next to the constant so that a change to the constant's wording
        // fails here.
        Assert.Equal("Request timeout", request.Error);
        Assert.True(request.IsNetworkError);
        // For "/stall" 100 bytes did arrive, but a failed request does not hand out part of a
        // body.
        Assert.Empty(request.Bytes);
        _t.Runtime.Until(() => !_t.Runtime.HasOutsideWorkInFlight, "outside work was still in flight", maxFrames: int.MaxValue, wallSeconds: 10);
    }

    [Theory]
    [InlineData("/sized")]
    [InlineData("/chunked")]
    public void A_body_past_the_limit_is_not_read_on_and_ends_the_request(string path)
    {
        var request = WebRequest.Get(_server.Url(path));
        // One byte too few for the body. "/sized" gives its length up front, while "/chunked"
        // passes the limit only during reading, and both must end with the same error.
        request.MaxReplyBytes = FileSize - 1;
        Run(request);

        Assert.Equal($"reply larger than {FileSize - 1} bytes", request.Error);
        Assert.Empty(request.Bytes);

        var exact = WebRequest.Get(_server.Url(path));
        // The limit itself is still allowed: 50,000 bytes pass a limit of 50,000.
        exact.MaxReplyBytes = FileSize;
        Run(exact);
        Assert.Null(exact.Error);
        Assert.Equal(Payload(FileSize), exact.Bytes);
    }

    [Fact]
    public void A_body_file_holds_the_body_once_the_request_succeeded()
    {
        // The test does not create "folder", so the request has to make it.
        var file = Path.Combine(_t.DataPath, "folder", "download.tmp");
        var request = Run(WebRequest.GetToFile(_server.Url("/sized"), file));

        Assert.Null(request.Error);
        // The body goes to the file only and is not held in memory as well.
        Assert.Empty(request.Bytes);
        Assert.Equal(file, request.BodyFile);
        Assert.Equal(Payload(FileSize), File.ReadAllBytes(file));
        Assert.Equal(1f, request.Progress);
    }

    [Theory]
    [InlineData("/cut")]
    [InlineData("/missing")]
    [InlineData("/stall")]
    public void A_body_file_is_gone_once_its_request_ended_with_an_error(string path)
    {
        var file = Path.Combine(_t.DataPath, "download.tmp");
        // A file from before must not remain either, or a caller could take it for the result of
        // the failed request.
        File.WriteAllText(file, "an earlier attempt");
        var request = WebRequest.GetToFile(_server.Url(path), file);
        // Only "/stall" needs this. "/cut" fails by the broken connection and "/missing" by its
        // 404.
        request.IdleTimeoutSeconds = 0.2;
        Run(request);

        Assert.NotNull(request.Error);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_body_file_is_made_new_and_never_written_through_a_link_at_its_name()
    {
        var outside = Path.Combine(_t.DataPath, "outside.txt");
        File.WriteAllText(outside, "kept");
        var file = Path.Combine(_t.DataPath, "download.tmp");
        // Writing to the download's name would follow this link and overwrite "outside.txt". The
        // request must fail on the existing name instead.
        File.CreateSymbolicLink(file, outside);

        var request = Run(WebRequest.GetToFile(_server.Url("/sized"), file));

        Assert.Contains("already exists", request.Error, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(outside));
    }

    [Fact]
    public void A_body_file_whose_folder_was_swapped_for_a_link_is_not_written_outside()
    {
        using var outside = new Plax.Engine.Storage.PrivateTemporaryFolder();
        // Here the link is the folder on the way to the file, not the file's own name, so the
        // check has to cover the parent folders too.
        Directory.CreateSymbolicLink(Path.Combine(_t.DataPath, "folder"), outside.Path);

        var request = Run(WebRequest.GetToFile(_server.Url("/sized"), Path.Combine(_t.DataPath, "folder", "download.tmp")));

        Assert.Equal("folder is a link, not a folder", request.Error);
        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
    }

    [Fact]
    public void An_aborted_body_file_is_removed()
    {
        var file = Path.Combine(_t.DataPath, "download.tmp");
        var request = WebRequest.GetToFile(_server.Url("/stall"), file).Send();
        // Waits for the first bytes, so that the abort hits a download that is under way. "/stall"
        // then keeps it open for as long as needed.
        _t.Runtime.Until(() => request.Progress > 0f, "the request made no progress", maxFrames: int.MaxValue, wallSeconds: 10);
        request.Abort();
        // The file is removed by work that runs outside the frames, so its absence can be checked
        // only once that work is done.
        _t.Runtime.Until(() => !_t.Runtime.HasOutsideWorkInFlight, "outside work was still in flight", maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_text_drops_one_leading_byte_order_mark()
    {
        var request = Run(WebRequest.Get(_server.Url("/bom")));
        // The server sends two marks. Only the first is dropped, and the second stays as part of
        // the text.
        Assert.Equal("\uFEFF{\"ok\": true}", request.Text);
    }

    [Fact]
    public void Requests_started_and_not_ended_are_listed_as_waiting()
    {
        var waiting = WebRequest.Get(_server.Url("/silent")).Send();
        // Running a second request to its end gives the first one many frames, and it must still
        // be listed while the finished one is not.
        var done = Run(WebRequest.Get(_server.Url("/sized")));

        Assert.Null(done.Error);
        Assert.Equal([$"GET {_server.Url("/silent")}"], _t.Runtime.Web.Waiting);
        waiting.Abort();
        // The abort takes the request off the list at once, without another step.
        Assert.Empty(_t.Runtime.Web.Waiting);
    }

    [Theory]
    [InlineData(null, 30.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("45", 45.0)]
    [InlineData("0", 30.0)]
    [InlineData("-3", 30.0)]
    [InlineData("soon", 30.0)]
    [InlineData("4294967", 4294967.0)]
    [InlineData("4294968", 30.0)]
    public void The_content_time_out_is_its_setting_when_usable_else_30_seconds(string? setting, double seconds)
    {
        // Null stands for a setting that is not there. Zero, negative numbers, text that is no
        // number and values above 4294967 all fall back to 30.
        if (setting is not null) _t.Runtime.Settings.Set(WebClient.ContentTimeoutSetting, setting);
        Assert.Equal(seconds, _t.Runtime.Web.ContentTimeoutSeconds);
    }

    [Theory]
    [InlineData(4294968.0)]
    [InlineData(1e12)]
    [InlineData(double.PositiveInfinity)]
    public void A_time_out_past_the_timers_limit_waits_that_limit_and_the_download_works(double seconds)
    {
        var request = WebRequest.Get(_server.Url("/sized"));
        // Values past what a timer can wait, even infinity, are cut down to that limit instead of
        // failing the request.
        request.IdleTimeoutSeconds = seconds;
        request.TimeoutSeconds = int.MaxValue;
        Run(request);

        Assert.Null(request.Error);
        Assert.Equal(Payload(FileSize), request.Bytes);
    }

    [Fact]
    public void A_time_out_that_is_not_a_number_is_named_as_such_not_as_an_address()
    {
        var request = WebRequest.Get(_server.Url("/sized"));
        // NaN cannot be cut down to a limit, so it ends the request with an error of its own,
        // though the address is good.
        request.IdleTimeoutSeconds = double.NaN;
        Run(request);

        Assert.Equal("invalid time-out: NaN seconds", request.Error);
        Assert.Empty(request.Bytes);
    }
}
