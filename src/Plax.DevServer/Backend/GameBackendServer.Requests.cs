using System.Text;
using Microsoft.AspNetCore.Http;

namespace Plax.DevServer.Backend;

public sealed partial class GameBackendServer
{
    /// <summary>Every request body decoded from "data", in arrival order, whether or not it was accepted.</summary>
    public IReadOnlyList<string> RequestBodies => Requests.Select(r => r.Body).ToArray();

    /// <summary>Every request decoded from "data" with what it was answered, in arrival order.</summary>
    public IReadOnlyList<BackendRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Notes a decoded request, not answered yet; its index in <see cref="Requests"/>.</summary>
    private int Record(string body)
    {
        lock (_requests)
        {
            _requests.Add(new BackendRequest(body, null, null));
            return _requests.Count - 1;
        }
    }

    /// <summary>Answers with <paramref name="reply"/>, noted as the answer of the request at <paramref name="request"/> unless it could not go out.</summary>
    private async Task WriteAsync(HttpContext context, BackendReply reply, int? request = null)
    {
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = reply.ContentType;
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        context.Response.ContentLength = bytes.Length;
        // Noted before it goes out: a client that has read the answer finds it noted.
        Note(request, reply.Status, BackendRequest.SuccessOf(reply.Body));
        try
        {
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        }
        catch
        {
            Note(request, null, null);
            throw;
        }
    }

    private void Note(int? request, int? status, bool? success)
    {
        if (request is not { } index) return;
        lock (_requests) _requests[index] = _requests[index] with { Status = status, Success = success };
    }
}
