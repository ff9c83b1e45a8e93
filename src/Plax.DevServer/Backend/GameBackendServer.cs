/*
 * Serves one signed POST endpoint for a game and answers from a score database. StartAsync opens
 * the store, then the loopback server, whose requests all enter HandleAsync. There ReadCallAsync
 * decodes, records and verifies the request, a fault set for that call may hold or replace its
 * answer, and otherwise Answer computes it; WriteAsync sends it and notes it on the recorded
 * request. Tests set faults and release holds from other threads while requests run, so those
 * tables are concurrent dictionaries and the request log is used under a lock.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Plax.DevServer.Backend;

/// <summary>
/// The development game backend on 127.0.0.1. It takes "POST {base}/v1?publickey=PK" with the form
/// fields "data" (Base64 JSON body) and "hash" (MD5 of that body followed by the private key),
/// refuses a wrong key or signature with an error envelope, keeps the best score per user id in
/// SQLite, and can hold or garble the answers of a call for tests.
/// </summary>
public sealed partial class GameBackendServer : IAsyncDisposable
{
    public const int ErrorMalformedRequest = 2;
    public const int ErrorBadSignature = 3;
    public const int ErrorUnknownPublicKey = 4;
    public const int ErrorUnknownCall = 5;
    public const int ErrorInvalidMembers = 6;
    public const int ErrorPlayerNotFound = 7;

    /// <summary>
    /// Throws on invalid bytes instead of putting in replacement characters; ReadCallAsync relies
    /// on that to refuse data that is not UTF-8.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly GameBackendOptions _options;
    private readonly ScoreStore _store;
    private readonly long _startTime;
    /// <summary>
    /// Keyed by "section/action", compared with case.
    /// </summary>
    private readonly ConcurrentDictionary<string, BackendFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    /// <summary>
    /// Locked on itself. Entries are appended or replaced in place, so the index a request got from
    /// Record stays valid.
    /// </summary>
    private readonly List<BackendRequest> _requests = new();
    /// <summary>
    /// Null until StartAsync has the server listening; BaseUrl needs it.
    /// </summary>
    private LoopbackServer? _server;
    private int _abandoned;

    private GameBackendServer(GameBackendOptions options)
    {
        _options = options;
        _store = new ScoreStore(options.DatabasePath);
        _startTime = options.Clock.GetUtcNow().ToUnixTimeSeconds();
    }

    public static async Task<GameBackendServer> StartAsync(GameBackendOptions options)
    {
        var backend = new GameBackendServer(options);
        try
        {
            // The store is already open here, so a start that fails, on a port in use for example,
            // has to close it before the exception goes on.
            backend._server = await LoopbackServer.StartAsync(backend.HandleAsync, options.Port);
        }
        catch
        {
            backend._store.Dispose();
            throw;
        }
        return backend;
    }

    /// <summary>Readies SQLite on another thread for a <see cref="StartAsync"/> soon after (the first use of SQLite is most of its start).</summary>
    public static void Prepare() => ScoreStore.Prepare();

    /// <summary>"http://127.0.0.1:PORT/": the API base address (requests go to its "v1").</summary>
    public string BaseUrl => _server!.BaseUrl;

    /// <summary>A call ("section/action") failed inside the backend (its database, say) and was answered with HTTP 500.</summary>
    public event Action<string, Exception>? CallFailed;

    /// <summary>Held answers whose client went away before they were released.</summary>
    public int AbandonedReplies => Volatile.Read(ref _abandoned);

    /// <summary>The stored best scores, highest first.</summary>
    public IReadOnlyList<PlayerScore> Scores => _store.Ranking(int.MaxValue);

    /// <summary>Plays <paramref name="fault"/> for every request of <paramref name="call"/> ("section/action").</summary>
    public void SetFault(string call, BackendFault fault) => _faults[call] = fault;

    /// <summary>
    /// Affects later requests only: one already held has looked up its fault and goes on waiting
    /// for Release, its client leaving or disposal.
    /// </summary>
    public void ClearFault(string call) => _faults.TryRemove(call, out _);

    /// <summary>Lets the held answers of <paramref name="call"/> go out.</summary>
    public void Release(string call) => HoldOf(call).TrySetResult();

    /// <summary>
    /// Release and the held request share one source per call, whichever comes first, so a release
    /// ahead of the request lets it straight through. The source stays completed afterwards.
    /// Continuations run asynchronously, so Release does not run the held handlers on its caller's
    /// thread.
    /// </summary>
    private TaskCompletionSource HoldOf(string call) =>
        _holds.GetOrAdd(call, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task HandleAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method) || context.Request.Path != "/v1")
        {
            await WriteAsync(context, BackendReply.Failure(ErrorUnknownCall, "Not found") with { Status = StatusCodes.Status404NotFound });
            return;
        }
        // Either call or refusal is set. The request index is null when nothing could be decoded,
        // and then no answer is noted.
        var (call, refusal, request) = await ReadCallAsync(context);
        if (call is null)
        {
            await WriteAsync(context, refusal!, request);
            return;
        }

        // Faults apply only to verified calls; a bad key or signature is refused as usual even
        // while a fault is set.
        switch (_faults.TryGetValue(call.Name, out var fault) ? fault : null)
        {
            case BackendFault.Hold:
                // WhenAny does not throw when the delay is cancelled, so the token is checked next
                // to tell a departed client from a release. An abandoned request stays in the log
                // without a status.
                await Task.WhenAny(HoldOf(call.Name).Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
                if (context.RequestAborted.IsCancellationRequested)
                {
                    Interlocked.Increment(ref _abandoned);
                    return;
                }
                break;
            case BackendFault.Reply r:
                await WriteAsync(context, new BackendReply(200, "text/plain", r.Body), request);
                return;
            case BackendFault.ExceptionEnvelope e:
                var exception = new System.Text.Json.Nodes.JsonObject { ["exceptionmessage"] = e.ExceptionMessage };
                await WriteAsync(context, BackendReply.Envelope(false, e.ErrorCode, e.ErrorMessage, exception), request);
                return;
            case BackendFault.Redirect r:
                context.Response.Headers.Location = r.Location;
                await WriteAsync(context, new BackendReply(r.Code, "text/plain", $"moved to {r.Location}"), request);
                return;
            case BackendFault.Status s:
                await WriteAsync(context, new BackendReply(s.Code, "text/plain", $"error {s.Code}"), request);
                return;
        }
        BackendReply answer;
        try
        {
            // Only computing the answer is guarded. The client gets a bare 500, and the exception
            // itself goes to CallFailed.
            answer = Answer(call);
        }
        catch (Exception e)
        {
            CallFailed?.Invoke(call.Name, e);
            answer = new BackendReply(StatusCodes.Status500InternalServerError, "text/plain", "error 500");
        }
        await WriteAsync(context, answer, request);
    }

    /// <summary>The verified call, or the error envelope that refuses it.</summary>
    private async Task<(BackendCall? Call, BackendReply? Refusal, int? Request)> ReadCallAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType) return (null, BackendReply.Failure(ErrorMalformedRequest, "Expected a form"), null);
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // A missing field reads as an empty string, so absent and empty are refused alike.
        var data = form["data"].ToString();
        var hash = form["hash"].ToString();
        if (data.Length == 0 || hash.Length == 0) return (null, BackendReply.Failure(ErrorMalformedRequest, "Missing data or hash"), null);

        byte[] bytes;
        string json;
        try
        {
            bytes = Convert.FromBase64String(data);
            json = StrictUtf8.GetString(bytes);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return (null, BackendReply.Failure(ErrorMalformedRequest, "data is not Base64 UTF-8 text"), null);
        }
        // Recorded before the key and signature checks, so refused requests show in the log too.
        var request = Record(json);

        if (context.Request.Query["publickey"].ToString() != _options.PublicKey)
            return (null, BackendReply.Failure(ErrorUnknownPublicKey, "Unknown public key"), request);
        // Checked over the decoded bytes as received, before they are parsed as JSON.
        if (!SignatureMatches(bytes, hash))
            return (null, BackendReply.Failure(ErrorBadSignature, "Bad signature"), request);

        JsonElement body;
        try
        {
            using var document = JsonDocument.Parse(json);
            // Cloned because the element must outlive the document, which is disposed at the end
            // of this block.
            body = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return (null, BackendReply.Failure(ErrorMalformedRequest, "data is not JSON"), request);
        }
        // Valid JSON such as [1] gets this far, and looking up a property on it would throw.
        if (body.ValueKind != JsonValueKind.Object) return (null, BackendReply.Failure(ErrorMalformedRequest, "data is not a JSON object"), request);
        var call = new BackendCall(Member(body, "section"), Member(body, "action"), body);
        if (call.Text("publickey") != _options.PublicKey) return (null, BackendReply.Failure(ErrorUnknownPublicKey, "Unknown public key"), request);
        return (call, null, request);
    }

    /// <summary>
    /// A member that is missing or not a string gives "", so {"section":5} reads as an empty
    /// section.
    /// </summary>
    private static string Member(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    /// <summary>
    /// The key's bytes follow the body's: a 10-byte body and a 4-byte key hash as 14 bytes. The
    /// hash must be 32 lowercase hex digits; uppercase does not match, and another length compares
    /// as false without throwing.
    /// </summary>
    private bool SignatureMatches(byte[] body, string hash)
    {
        var key = Encoding.UTF8.GetBytes(_options.PrivateKey);
        var signed = new byte[body.Length + key.Length];
        body.CopyTo(signed, 0);
        key.CopyTo(signed, body.Length);
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(signed)));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(hash));
    }

    public async ValueTask DisposeAsync()
    {
        // Held requests are let go first so that stopping the server need not wait on them; the
        // store closes last because running calls may still use it.
        foreach (var hold in _holds.Values) hold.TrySetResult();
        if (_server is not null) await _server.DisposeAsync();
        _store.Dispose();
    }
}
