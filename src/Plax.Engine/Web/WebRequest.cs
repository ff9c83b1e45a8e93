using System.Net;
using Plax.Engine.Core;

namespace Plax.Engine.Web;

/// <summary>
/// One HTTP request: started at once, polled each frame from routines. Every result is handed to the
/// main thread at the end of a frame, so nothing blocks a frame. An HTTP error status is an error
/// whose text is the status line; an aborted request reports "aborted".
/// </summary>
public sealed class WebRequest : AsyncOperation, IAbortable, IDisposable
{
    public const string AbortedError = "aborted";

    private readonly List<KeyValuePair<string, string>>? _form;
    private CancellationTokenSource? _cancel;
    private Runtime? _runtime;
    private Behaviour? _owner;
    private IDisposable? _inFlight;
    private float _progress;

    private WebRequest(string method, string url, List<KeyValuePair<string, string>>? form)
    {
        Method = method;
        Url = url;
        _form = form;
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST of a URL-encoded form whose fields go in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new("POST", url, fields.ToList());

    public string Method { get; }

    public string Url { get; }

    /// <summary>The URL-encoded form body, for a POST.</summary>
    public string? FormBody => _form is null ? null : EncodeForm(_form);

    /// <summary>Download progress 0..1 (0 until the size is known; 1 when done).</summary>
    public override float Progress => IsDone ? 1f : _progress;

    public bool IsStarted => _runtime is not null;

    /// <summary>Null on success; otherwise the error's text.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code (0 without a response).</summary>
    public long ResponseCode { get; private set; }

    public bool IsHttpError { get; private set; }

    public bool IsNetworkError { get; private set; }

    public bool IsAborted { get; private set; }

    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>Seconds after which the request fails with a time-out; 0 for none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Starts the request. A request started by a routine is aborted when that routine's behaviour is destroyed.</summary>
    public WebRequest Send()
    {
        if (IsStarted) return this;
        var runtime = Runtime.Current ?? throw new InvalidOperationException($"{nameof(Send)}: no runtime");
        _runtime = runtime;
        _owner = runtime.RunningRoutineOwner;
        _owner?.OwnedOperations.Add(this);
        _cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        _inFlight = runtime.BeginOutsideOperation();
        runtime.Web.Record(Method, Url);
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(runtime, token));
        return this;
    }

    private async Task RunAsync(Runtime runtime, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), runtime.Web.Resolve(Url));
            if (_form is not null)
                message.Content = new StringContent(EncodeForm(_form), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await runtime.Web.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            var length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(token);
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, token)) > 0)
            {
                body.Write(buffer, 0, read);
                if (length is > 0)
                {
                    var p = (float)System.Math.Min(1.0, body.Length / (double)length.Value);
                    runtime.Post(() => { if (!IsDone) _progress = p; });
                }
            }
            if (length is { } expected && body.Length < expected)
                throw new IOException($"response ended after {body.Length} of {expected} bytes");
            var bytes = body.ToArray();
            var code = (long)response.StatusCode;
            var statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}";
            var ok = response.IsSuccessStatusCode;
            runtime.Post(() => Finish(bytes, code, ok ? null : statusLine, httpError: !ok, networkError: false));
        }
        catch (OperationCanceledException) when (!IsAborted)
        {
            runtime.Post(() => Finish(Array.Empty<byte>(), 0, "Request timeout", false, true));
        }
        catch (OperationCanceledException)
        {
            // Aborted on the main thread, which already finished the request.
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException)
        {
            var text = e.InnerException?.Message is { Length: > 0 } inner ? $"{e.Message} ({inner})" : e.Message;
            runtime.Post(() => Finish(Array.Empty<byte>(), 0, text, false, true));
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException or NotSupportedException)
        {
            // An address the client cannot send to (empty, relative, unknown scheme) still ends the request.
            var text = "invalid address: " + e.Message;
            runtime.Post(() => Finish(Array.Empty<byte>(), 0, text, false, true));
        }
        finally
        {
            _inFlight?.Dispose();
        }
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
        Complete();
    }

    /// <summary>Aborts the request; it completes at once with the error "aborted" and its late answer is dropped.</summary>
    public void Abort()
    {
        if (IsDone) return;
        IsAborted = true;
        _cancel?.Cancel();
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
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}
