/*
 * Runs WebRequest against a real HTTP server on this machine, with Handle choosing an answer by
 * path. A test sends a request and steps the runtime's frames through Until, while the server runs
 * Handle on threads of its own. The two sides meet in a few fields: Handle counts the requests it
 * is holding and notes what it saw, and the test completes _release to let held answers go. A test
 * therefore waits for the count before it aborts or releases, or it would act on a request that
 * had not yet arrived.
 */
using System.Collections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;
using Plax.Engine.Web;

namespace Plax.Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Even, so that the two halves are equal: 10,000 of 20,000 bytes make a progress of exactly
    /// 0.5.
    /// </summary>
    private const int FileSize = 20_000;

    private readonly TestRuntime _t = new();
    /// <summary>
    /// Completed from the test's thread; the option keeps a waiting handler from continuing inline
    /// on that thread inside SetResult.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LocalServer _server = null!;
    /// <summary>
    /// A count of arrivals, not a flag, since one test holds two requests at once. It is never
    /// lowered, so it does not tell how many are still held.
    /// </summary>
    private int _holding;
    private volatile bool _abortSeen;
    private volatile string? _body;
    private volatile string? _contentType;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(Handle);

    public async Task DisposeAsync()
    {
        // Before the server stops, because the "/file" handler waits on this alone and a test that
        // failed early has not released it. Try, because most tests have completed it or never
        // needed it.
        _release.TrySetResult();
        await _server.DisposeAsync();
        _t.Dispose();
    }

    /// <summary>
    /// Each byte depends on its absolute index, so separately made pieces join up: the second half
    /// starts at 10,000 % 251 = 211, just as the whole file does there. A lost, repeated or swapped
    /// piece would show.
    /// </summary>
    private static byte[] Payload(int from, int count) => Enumerable.Range(from, count).Select(i => (byte)(i % 251)).ToArray();

    private async Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        switch (path)
        {
            case "/file":
                // Half the file, then a pause the test ends, so that it sees the progress in between.
                context.Response.ContentLength = FileSize;
                await context.Response.Body.WriteAsync(Payload(0, FileSize / 2));
                await context.Response.Body.FlushAsync();
                // Counted only after the flush, so a test that sees the count knows the first half
                // was written.
                Interlocked.Increment(ref _holding);
                await _release.Task;
                await context.Response.Body.WriteAsync(Payload(FileSize / 2, FileSize / 2));
                break;
            case "/form":
                // Body and content type are stored before the answer is written, so they are set
                // once the client has its "stored".
                using (var reader = new StreamReader(context.Request.Body))
                    _body = await reader.ReadToEndAsync();
                _contentType = context.Request.ContentType;
                await context.Response.WriteAsync("stored");
                break;
            case "/hold":
                Interlocked.Increment(ref _holding);
                try
                {
                    // Ends in one of two ways: the release sends the answer, or the client's
                    // disconnect cancels the wait and is noted below.
                    await _release.Task.WaitAsync(context.RequestAborted);
                    await context.Response.WriteAsync("late answer");
                }
                catch (OperationCanceledException)
                {
                    _abortSeen = true;
                }
                break;
            default:
                // The path is the status: "/404" gives 404. A path that is no number throws here.
                context.Response.StatusCode = int.Parse(path.TrimStart('/'));
                await context.Response.WriteAsync("no such file");
                break;
        }
    }

    private int Holding => Volatile.Read(ref _holding);

    [Fact]
    public void A_get_reports_its_progress_and_hands_the_file_to_the_main_thread_at_the_end_of_a_frame()
    {
        var request = WebRequest.Get(_server.Url("/file"));
        var mainThread = Environment.CurrentManagedThreadId;
        var completions = new List<string>();
        request.Completed += _ =>
            completions.Add($"main {Environment.CurrentManagedThreadId == mainThread} in frame {_t.Runtime.InFrame}");
        request.Send();
        Assert.Equal(0f, request.Progress);

        // Both conditions are needed: progress shows what the client has received, the count that
        // the handler has reached its pause. The network takes real time, so the limit is ten
        // seconds and not a number of frames.
        _t.Runtime.Until(() => request.Progress >= 0.5f && Holding == 1, "the request did not reach half way with the server holding it", maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.Equal(0.5f, request.Progress);
        Assert.False(request.IsDone);

        _release.SetResult();
        _t.Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(Payload(0, FileSize), request.Bytes);
        // One entry also proves that Completed was raised only once.
        Assert.Equal(["main True in frame True"], completions);
        Assert.Equal([$"GET {_server.Url("/file")}"], _t.Runtime.Web.Sent);
    }

    [Fact]
    public void A_posted_form_arrives_as_sent_with_its_fields_in_order()
    {
        // Values that break under careless encoding: quotes and a non-ASCII letter, a "+" that
        // would decode to a space, an empty value, and a name containing the separators "&" and
        // "=".
        KeyValuePair<string, string>[] fields =
        [
            new("data", "{\"section\":\"players\", \"name\":\"Ana Sá\"}"),
            new("hash", "q+/a=="),
            new("empty", ""),
            new("a&b=c", "x y?z%"),
        ];
        var request = WebRequest.PostForm(_server.Url("/form"), fields).Send();
        _t.Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue, wallSeconds: 10);

        Assert.Null(request.Error);
        Assert.Equal("stored", request.Text);
        Assert.Equal(request.FormBody, _body);
        Assert.StartsWith("application/x-www-form-urlencoded", _contentType);
        // Decoded by ASP.NET's own reader, so the check does not rest on the client's encoder
        // agreeing with itself.
        var reader = new FormReader(_body!);
        var received = new List<KeyValuePair<string, string>>();
        while (reader.ReadNextPair() is { } pair) received.Add(pair);
        Assert.Equal(fields, received);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_an_error_whose_text_is_the_status_line(int status, string line)
    {
        var request = WebRequest.Get(_server.Url($"/{status}")).Send();
        _t.Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.Equal(line, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.True(request.IsHttpError);
        Assert.Equal("no such file", request.Text);
    }

    [Theory]
    [InlineData("/relative/path")]
    [InlineData("http://127.0.0.1:1/refused")]
    public void A_request_that_cannot_reach_a_server_ends_with_an_error(string url)
    {
        var request = WebRequest.Get(url).Send();
        _t.Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        // IsDone does not by itself show that the background work has finished, so that is awaited
        // separately.
        _t.Runtime.Until(() => !_t.Runtime.HasOutsideWorkInFlight, "outside work was still in flight", maxFrames: int.MaxValue, wallSeconds: 10);
    }

    [Fact]
    public void Each_request_sent_is_told_once_as_it_goes_so_a_watcher_sees_what_it_got_when_it_ends()
    {
        var seen = new List<string>();
        _t.Runtime.Web.RequestSent += request =>
        {
            seen.Add($"sent {request.Method} {request.Url} done {request.IsDone}");
            request.Completed += _ => seen.Add($"ended {request.Url} {request.ResponseCode} {request.Text}");
        };
        var found = WebRequest.PostForm(_server.Url("/form"), [new("a", "b")]).Send();
        // A second Send of the same request must add no line to the list.
        found.Send();
        var missing = WebRequest.Get(_server.Url("/404")).Send();
        _t.Runtime.Until(() => found.IsDone && missing.IsDone, "the two requests did not end", maxFrames: int.MaxValue, wallSeconds: 10);

        // Sorting makes the order of the endings fixed: "/404" comes before "/form", as "4" is
        // below "f" in ordinal order.
        Assert.Equal(
        [
            $"sent POST {_server.Url("/form")} done False",
            $"sent GET {_server.Url("/404")} done False",
        ], seen.Take(2));
        // The two end in either order.
        Assert.Equal([$"ended {_server.Url("/404")} 404 no such file", $"ended {_server.Url("/form")} 200 stored"], seen.Skip(2).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_aborted_request_ends_at_once_and_its_late_answer_is_dropped()
    {
        var request = WebRequest.Get(_server.Url("/hold")).Send();
        _t.Runtime.Until(() => Holding == 1, "the server did not hold the request", maxFrames: int.MaxValue, wallSeconds: 10);

        request.Abort();
        // No frame is stepped after Abort, so the request must end within the call itself.
        Assert.True(request.IsDone);
        Assert.True(request.IsAborted);
        Assert.Equal(WebRequest.AbortedError, request.Error);

        _t.Runtime.Until(() => _abortSeen && !_t.Runtime.HasOutsideWorkInFlight, "the server saw no abort, or outside work was still in flight", maxFrames: int.MaxValue, wallSeconds: 10);
        // Released only after the abort was seen; the three frames then give anything late a
        // chance to change the ended request.
        _release.SetResult();
        _t.Runtime.StepFrames(3);
        Assert.Equal("aborted", request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal(0, request.ResponseCode);
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public Journal Journal = new();
        public WebRequest? Request;

        protected internal override void OnStart() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            Request = WebRequest.Get(Url).Send();
            yield return Request;
            // Reached only if the routine resumes, so an empty journal proves that it did not.
            Journal.Add($"resumed {Request.Error}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_of_a_routine_is_aborted_when_the_routines_behaviour_is_destroyed(bool destroyObject)
    {
        var parent = new SceneObject("parent");
        var fetcher = new SceneObject("fetcher", parent.Transform)
            .AddComponent<Fetcher>(f => (f.Url, f.Journal) = (_server.Url("/hold"), _t.Journal));
        // Sent outside any routine: it must survive the destruction and still get its answer.
        var bystander = WebRequest.Get(_server.Url("/hold")).Send();
        // Two held requests also show that the fetcher's OnStart has run and its routine has sent.
        _t.Runtime.Until(() => Holding == 2, "the server did not hold both requests", maxFrames: int.MaxValue, wallSeconds: 10);

        // Either the parent goes, taking the fetcher's object with it, or the behaviour alone
        // does.
        if (destroyObject) parent.Destroy();
        else _t.Runtime.Destroy(fetcher);
        _t.Runtime.Step(1f / 30f);

        Assert.True(fetcher.Request!.IsAborted);
        Assert.Equal("aborted", fetcher.Request.Error);
        _t.Runtime.Until(() => _abortSeen, "the server saw no abort", maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.False(bystander.IsDone);
        _release.SetResult();
        _t.Runtime.Until(() => bystander.IsDone, "the bystander did not end", maxFrames: int.MaxValue, wallSeconds: 10);
        Assert.Equal("late answer", bystander.Text);
        Assert.Empty(_t.Journal.Entries);
    }
}
