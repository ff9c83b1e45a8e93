using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Plax.DevServer.Bucket;

/// <summary>
/// A static content bucket over HTTP on 127.0.0.1 serving one folder, with per-path faults for tests
/// and the log of requested paths in order.
/// </summary>
public sealed class ContentBucketServer : IAsyncDisposable
{
    // Set once the folder is ready, before the server's address is handed out.
    private string? _root;
    private readonly ConcurrentDictionary<string, BucketFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();
    private LoopbackServer? _server;

    private ContentBucketServer()
    {
    }

    /// <summary>Serves <paramref name="folder"/> on a free loopback port (or <paramref name="port"/>).</summary>
    public static Task<ContentBucketServer> StartAsync(string folder, int port = 0) => StartAsync(Task.FromResult(folder), port);

    /// <summary>
    /// Serves the folder <paramref name="folder"/> gives, the server started while the folder is being
    /// made; a folder that fails stops the server and fails the start.
    /// </summary>
    public static async Task<ContentBucketServer> StartAsync(Task<string> folder, int port = 0)
    {
        var bucket = new ContentBucketServer();
        var server = LoopbackServer.StartAsync(bucket.HandleAsync, port);
        try
        {
            bucket._root = Path.GetFullPath(await folder);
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

        var file = Resolve(fault is BucketFault.Substitute other ? other.Path.TrimStart('/') : path);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsync("<html><body>404 not found</body></html>");
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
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

    /// <summary>The file for a request path, or null when absent or outside the served folder.</summary>
    private string? Resolve(string path)
    {
        if (path.Length == 0 || _root is null) return null;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var h in _holds.Values) h.TrySetResult();
        if (_server is not null) await _server.DisposeAsync();
    }
}
