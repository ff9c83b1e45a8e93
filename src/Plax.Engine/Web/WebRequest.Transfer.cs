using System.Net;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Web;

public sealed partial class WebRequest
{
    // Bodies of a known length up to this size are read into one buffer of that size, with no copy.
    private const int _EXACT_BUFFER_LIMIT = 64 * 1024 * 1024;

    private async Task RunAsync(Runtime runtime, CancellationToken token)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        var kept = false;
        // Names the address that answered in a failure, once a redirect led elsewhere.
        var answeredBy = "";
        try
        {
            if (double.IsNaN(IdleTimeoutSeconds))
            {
                Fail(runtime, 0, BadTimeoutError(IdleTimeoutSeconds));
                return;
            }
            Rearm(idle);
            using var message = new HttpRequestMessage(new HttpMethod(Method), runtime.Web.Resolve(Url));
            if (_form is not null)
                message.Content = new StringContent(EncodeForm(_form), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            var asked = message.RequestUri;
            var client = FollowRedirects ? runtime.Web.Http : runtime.Web.DirectHttp;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token);
            var code = (long)response.StatusCode;
            if (!FollowRedirects && code is >= 300 and < 400)
            {
                var target = response.Headers.Location is { } location && asked is not null ? new Uri(asked, location) : null;
                Fail(runtime, code, RedirectError(code, target));
                return;
            }
            answeredBy = AnsweredBy(asked, response.RequestMessage?.RequestUri);
            var length = response.Content.Headers.ContentLength;
            if (MaxReplyBytes > 0 && length > MaxReplyBytes)
            {
                Fail(runtime, code, TooLargeError(MaxReplyBytes) + answeredBy);
                return;
            }
            Rearm(idle);
            await using var stream = await response.Content.ReadAsStreamAsync(idle.Token);
            byte[] bytes;
            await using (var sink = OpenSink(length))
            {
                var received = await CopyAsync(runtime, stream, sink, length, idle);
                if (received < 0)
                {
                    Fail(runtime, code, TooLargeError(MaxReplyBytes) + answeredBy);
                    return;
                }
                if (length is { } expected && received < expected)
                    throw new IOException($"response ended after {received} of {expected} bytes");
                bytes = sink is MemoryStream memory ? BodyOf(memory) : Array.Empty<byte>();
                if (sink is FileStream file) file.Flush(true);
            }
            var statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}{answeredBy}";
            var ok = response.IsSuccessStatusCode;
            if (!ok && BodyFile is not null) DeleteBodyFile();
            kept = ok;
            runtime.Post(() =>
            {
                // An abort that came first already ended the request: its file is not wanted.
                if (IsDone && BodyFile is not null) DeleteBodyFile();
                Finish(bytes, code, ok ? null : statusLine, httpError: !ok, networkError: false);
            });
        }
        catch (Exception e) when (IsAborted && e is OperationCanceledException or HttpRequestException or IOException)
        {
            // Aborted on the main thread, which already finished the request.
        }
        catch (Exception e) when (idle.IsCancellationRequested && e is OperationCanceledException or HttpRequestException or IOException)
        {
            Fail(runtime, 0, TimeoutError + answeredBy);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException or UnauthorizedAccessException)
        {
            // The cause's words, unless the message says them already ("Connection refused (HOST:PORT)" holds its socket's).
            var text = e.InnerException?.Message is { Length: > 0 } inner && !e.Message.Contains(inner, StringComparison.OrdinalIgnoreCase)
                ? $"{e.Message} ({inner})"
                : e.Message;
            Fail(runtime, 0, text + answeredBy);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException or NotSupportedException)
        {
            // An address the client cannot send to (empty, relative, unknown scheme) still ends the request.
            var text = "invalid address: " + e.Message;
            Fail(runtime, 0, text);
        }
        finally
        {
            if (!kept && BodyFile is not null) DeleteBodyFile();
            _inFlight?.Dispose();
        }
    }

    // " (answered by SCHEME://HOST/PATH)" when redirects led away from the address asked, else "": no query, which may be signed.
    private static string AnsweredBy(Uri? asked, Uri? answered) =>
        answered is null || asked is null || Uri.Compare(asked, answered, UriComponents.AbsoluteUri, UriFormat.UriEscaped, StringComparison.Ordinal) == 0
            ? ""
            : $" (answered by {answered.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)})";

    // Ends the request with a network-side error; a body file is gone before the request is seen to end.
    private void Fail(Runtime runtime, long code, string error)
    {
        if (BodyFile is not null) DeleteBodyFile();
        runtime.Post(() => Finish(Array.Empty<byte>(), code, error, false, true));
    }

    // Copies the body, re-arming the idle time-out after every read; -1 once it passes the size limit.
    private async Task<long> CopyAsync(Runtime runtime, Stream stream, Stream sink, long? length, CancellationTokenSource idle)
    {
        var buffer = new byte[BodyFile is null ? 16 * 1024 : 64 * 1024];
        long received = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer, idle.Token)) > 0)
        {
            Rearm(idle);
            received += read;
            if (MaxReplyBytes > 0 && received > MaxReplyBytes) return -1;
            await sink.WriteAsync(buffer.AsMemory(0, read), idle.Token);
            if (length is > 0)
            {
                var p = (float)System.Math.Min(1.0, received / (double)length.Value);
                runtime.Post(() => { if (!IsDone) _progress = p; });
            }
        }
        return received;
    }

    private Stream OpenSink(long? length)
    {
        if (BodyFile is not null)
        {
            var folder = BodyFolder();
            folder.CreateFolder(Path.GetDirectoryName(folder.FullPathOf(BodyFile))!);
            return folder.CreateNew(BodyFile);
        }
        return length is > 0 and <= _EXACT_BUFFER_LIMIT ? new MemoryStream((int)length.Value) : new MemoryStream();
    }

    // The received bytes: the stream's own buffer when it was made to the exact length, else a copy.
    private static byte[] BodyOf(MemoryStream memory)
    {
        var buffer = memory.GetBuffer();
        return buffer.Length == memory.Length ? buffer : memory.ToArray();
    }

    private void Rearm(CancellationTokenSource idle)
    {
        if (TimerDelay(IdleTimeoutSeconds) is { } delay) idle.CancelAfter(delay);
    }

    // The held folder the body file lies beneath: refused when it lies beneath none.
    private Storage.DataRoot BodyFolder() =>
        (_runtime ?? throw new IOException($"{BodyFile} cannot be written: the request is not started")).Folders.Holding(BodyFile!);

    private void DeleteBodyFile()
    {
        try
        {
            BodyFolder().Delete(BodyFile!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for its folder's owner to clear.
        }
    }
}
