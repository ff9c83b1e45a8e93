using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Plax.DevServer.Bucket;

/// <summary>
/// A static content bucket over HTTP on 127.0.0.1 serving one folder, with per-path faults for tests
/// and the log of requested paths in order. It reads the folder only through the opener its owner hands
/// it (<see cref="BucketFileOpener"/>), which serves the folder's own regular files and nothing through a link.
/// </summary>
public sealed class ContentBucketServer : IAsyncDisposable
{
    // Set once the folder is ready, before the server's address is handed out.
    private BucketFileOpener? _files;
    private readonly ConcurrentDictionary<string, BucketFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();
    private LoopbackServer? _server;

    private ContentBucketServer()
    {
    }

    /// <summary>Serves the files <paramref name="files"/> opens on a free loopback port (or <paramref name="port"/>).</summary>
    public static Task<ContentBucketServer> StartAsync(BucketFileOpener files, int port = 0) => StartAsync(Task.FromResult(files), port);

    /// <summary>
    /// Serves the files of the folder <paramref name="files"/> gives the opener of, the server started while
    /// the folder is being made; a folder that fails stops the server and fails the start.
    /// </summary>
    public static async Task<ContentBucketServer> StartAsync(Task<BucketFileOpener> files, int port = 0)
    {
        var bucket = new ContentBucketServer();
        var server = LoopbackServer.StartAsync(bucket.HandleAsync, port);
        try
        {
            bucket._files = await files;
        }
        catch
        {
            try
            {
                await (await server).DisposeAsync();
            }
            catch (Exception)
            {
                // The folder's failure is the one to report.
            }
            throw;
        }
        bucket._server = await server;
        return bucket;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => _server!.BaseUrl;

    /// <summary>Request paths (without the leading '/', query dropped) in arrival order.</summary>
    public IReadOnlyList<string> RequestedPaths
    {
        get { lock (_requested) return _requested.ToArray(); }
    }

    /// <summary>Plays <paramref name="fault"/> for every request of <paramref name="path"/> (relative, no leading '/').</summary>
    public void SetFault(string path, BucketFault fault) => _faults[path.TrimStart('/')] = fault;

    public void ClearFault(string path) => _faults.TryRemove(path.TrimStart('/'), out _);

    public void ClearFaults() => _faults.Clear();

    public void ClearLog()
    {
        lock (_requested) _requested.Clear();
    }

    /// <summary>Lets the held replies of <paramref name="path"/> go out.</summary>
    public void Release(string path)
    {
        var tcs = _holds.GetOrAdd(path.TrimStart('/'), _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        tcs.TrySetResult();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        lock (_requested) _requested.Add(path);

        var fault = _faults.TryGetValue(path, out var f) ? f : null;
        switch (fault)
        {
            case BucketFault.Status s:
                context.Response.StatusCode = s.Code;
                await context.Response.WriteAsync($"<html><body>error {s.Code}</body></html>");
                return;
            case BucketFault.Drop:
                context.Abort();
                return;
            case BucketFault.Delay d:
                await Task.Delay(d.Time, context.RequestAborted).ContinueWith(_ => { });
                break;
            case BucketFault.Hold:
                var tcs = _holds.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
                await Task.WhenAny(tcs.Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
                if (context.RequestAborted.IsCancellationRequested) return;
                break;
        }

        var bytes = await ReadAsync(fault is BucketFault.Substitute other ? other.Path.TrimStart('/') : path);
        if (bytes is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsync("<html><body>404 not found</body></html>");
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        if (fault is not BucketFault.Unsized) context.Response.ContentLength = bytes.Length;
        switch (fault)
        {
            case BucketFault.Drip drip:
                try
                {
                    for (var i = 0; i < bytes.Length && !context.RequestAborted.IsCancellationRequested; i++)
                    {
                        await context.Response.Body.WriteAsync(bytes.AsMemory(i, 1), context.RequestAborted);
                        await context.Response.Body.FlushAsync(context.RequestAborted);
                        await Task.Delay(drip.Every, context.RequestAborted);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // The client left.
                }
                return;
            case BucketFault.Truncate t:
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, System.Math.Min(t.Bytes, bytes.Length)));
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
            case BucketFault.Stall st:
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, System.Math.Min(st.Bytes, bytes.Length)));
                await context.Response.Body.FlushAsync();
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return;
            case BucketFault.Flip flip:
                for (var i = System.Math.Max(0, flip.Offset); i < bytes.Length; i++) bytes[i] = (byte)~bytes[i];
                break;
        }
        await context.Response.Body.WriteAsync(bytes);
    }

    /// <summary>The bytes of the served file a request path names; null when the folder holds no such file.</summary>
    private async Task<byte[]?> ReadAsync(string path)
    {
        if (path.Length == 0 || _files is null) return null;
        try
        {
            await using var file = _files(path);
            using var bytes = new MemoryStream();
            await file.CopyToAsync(bytes);
            return bytes.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var h in _holds.Values) h.TrySetResult();
        if (_server is not null) await _server.DisposeAsync();
    }
}
