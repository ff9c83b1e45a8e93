using System.Net;
using Plax.Engine.Core;

namespace Plax.Engine.Web;

/// <summary>
/// One HTTP request: started at once, polled each frame from routines. Every result is handed to the
/// main thread at the end of a frame, so nothing blocks a frame. An HTTP error status is an error
/// whose text is the status line; an aborted request reports "aborted". The body is kept in memory, or
/// streamed into a file (<see cref="GetToFile"/>); a request may have a time-out without received bytes
/// and a limit on its body's size.
/// </summary>
public sealed partial class WebRequest : AsyncOperation, IAbortable, IDisposable
{
    internal const string AbortedError = "aborted";

    /// <summary>The error of a request that timed out.</summary>
    internal const string TimeoutError = "Request timeout";

    private readonly List<KeyValuePair<string, string>>? _form;
    private CancellationTokenSource? _cancel;
    private Runtime? _runtime;
    private Behaviour? _owner;
    private IDisposable? _inFlight;
    private float _progress;

    private WebRequest(string method, string url, List<KeyValuePair<string, string>>? form, string? bodyFile = null)
    {
        Method = method;
        Url = url;
        _form = form;
        BodyFile = bodyFile;
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>
    /// A GET of <paramref name="url"/> whose body is streamed into <paramref name="file"/> (replaced) instead
    /// of memory, a path beneath a folder the runtime holds, as given (a ".." in it is refused, not resolved).
    /// The file is there once the request succeeded; after any error it is deleted.
    /// </summary>
    public static WebRequest GetToFile(string url, string file) => new("GET", url, null, file);

    /// <summary>A POST of a URL-encoded form whose fields go in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new("POST", url, fields.ToList());

    public string Method { get; }

    public string Url { get; }

    /// <summary>The URL-encoded form body, for a POST.</summary>
    public string? FormBody => _form is null ? null : EncodeForm(_form);

    /// <summary>Download progress 0..1 (0 until the size is known; 1 when done).</summary>
    public override float Progress => IsDone ? 1f : _progress;

    internal bool IsStarted => _runtime is not null;

    /// <summary>Null on success; otherwise the error's text.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code (0 without a response).</summary>
    public long ResponseCode { get; private set; }

    public bool IsHttpError { get; private set; }

    internal bool IsNetworkError { get; private set; }

    internal bool IsAborted { get; private set; }

    /// <summary>The body received; empty when it went to <see cref="BodyFile"/>.</summary>
    internal byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The file the body is streamed into; null when it is kept in memory.</summary>
    internal string? BodyFile { get; }

    /// <summary>The response body as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            var text = System.Text.Encoding.UTF8.GetString(Bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
    }

    /// <summary>
    /// Seconds the whole request may take, however steadily bytes arrive, after which it ends with
    /// "Request timeout"; 0 for none.
    /// </summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>Seconds without a received byte (headers or body) after which the request ends with "Request timeout"; 0 for none.</summary>
    public double IdleTimeoutSeconds { get; set; }

    /// <summary>
    /// The largest body read; past it the request stops reading and ends with "reply larger than N bytes"
    /// (<see cref="TooLargeError"/>). 0 for no limit.
    /// </summary>
    public long MaxReplyBytes { get; set; }

    // The longest delay a timer takes (about 49.7 days): a longer time-out waits that long.
    internal static readonly TimeSpan LongestTimer = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    /// <summary>The delay of a time-out of <paramref name="seconds"/>: null for none (0 or less, or not a number), else at most the timer's limit.</summary>
    internal static TimeSpan? TimerDelay(double seconds) =>
        !(seconds > 0) ? null : seconds >= LongestTimer.TotalSeconds ? LongestTimer : TimeSpan.FromSeconds(seconds);

    /// <summary>The error of a request whose time-out is not a number of seconds.</summary>
    internal static string BadTimeoutError(double seconds) =>
        $"invalid time-out: {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} seconds";

    /// <summary>
    /// Whether a redirect (a 3xx reply) is followed (the default, for content downloads). When false, a 3xx
    /// reply ends the request with an error naming its status and the host and path it pointed to, and
    /// nothing is sent there (the backend's signed requests).
    /// </summary>
    public bool FollowRedirects { get; set; } = true;

    /// <summary>The error of a redirect not followed: its status and the host and path of its target (never the query, which may be signed).</summary>
    internal static string RedirectError(long code, Uri? target) =>
        target is null ? $"HTTP {code} redirect not followed" : $"HTTP {code} redirect to {target.Authority}{target.AbsolutePath} not followed";

    /// <summary>The error of a reply larger than <paramref name="limit"/> bytes.</summary>
    internal static string TooLargeError(long limit) => $"reply larger than {limit} bytes";

    /// <summary>Starts the request. A request started by a routine is aborted when that routine's behaviour is destroyed.</summary>
    public WebRequest Send()
    {
        if (IsStarted) return this;
        var runtime = Runtime.Current ?? throw new InvalidOperationException($"{nameof(Send)}: no runtime");
        _runtime = runtime;
        _owner = runtime.RunningRoutineOwner;
        _owner?.OwnedOperations.Add(this);
        _cancel = new CancellationTokenSource();
        if (TimerDelay(TimeoutSeconds) is { } timeout) _cancel.CancelAfter(timeout);
        _inFlight = runtime.BeginOutsideOperation();
        runtime.Web.Record(Method, Url);
        runtime.Web.Began(this);
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(runtime, token));
        return this;
    }

    private void Finish(byte[] bytes, long code, string? error, bool httpError, bool networkError)
    {
        if (IsDone) return;
        Bytes = bytes;
        ResponseCode = code;
        Error = error;
        IsHttpError = httpError;
        IsNetworkError = networkError;
        _owner?.OwnedOperations.Remove(this);
        _runtime?.Web.Ended(this);
        Complete();
    }

    /// <summary>Aborts the request; it completes at once with the error "aborted" and its late answer is dropped.</summary>
    public void Abort()
    {
        if (IsDone) return;
        IsAborted = true;
        _cancel?.Cancel();
        if (BodyFile is not null) DeleteBodyFile();
        Finish(Array.Empty<byte>(), 0, AbortedError, false, true);
    }

    /// <summary>Releases the request, aborting it when still running.</summary>
    public void Dispose()
    {
        Abort();
        _cancel?.Dispose();
        _cancel = null;
    }

    /// <summary>Standard URL encoding of form fields, in order.</summary>
    internal static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}
