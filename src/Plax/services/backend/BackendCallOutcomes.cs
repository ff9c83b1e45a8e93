using Plax.Engine.Core;
using Plax.Engine.Web;

namespace Plax.Services.Backend;

/// <summary>
/// How each backend call ended, told to the runtime's outcome record under its action ("update_score"): a
/// call succeeded only when the module took its reply as a success (the envelope's "success" true, in time
/// for a timed call; for the clock, a whole number), else why not, and whether it was sent at all.
/// </summary>
internal static class BackendCallOutcomes
{
    // The one reason a call has no request: ZRequest.Prepare could not write its body (and logged why).
    private const string Unwritable = "not sent: its members cannot be written as JSON";

    /// <summary>A call sent: its <paramref name="request"/> is on its way (null: it could not be sent, told when it ends).</summary>
    public static void Sent(string action, WebRequest? request)
    {
        if (request is not null) Runtime.Current?.Outcomes.Begin(action);
    }

    /// <summary>A call the module ended without sending it: no network, bypass mode, no server manager, a body it could not write.</summary>
    public static void NotSent(string action, string why) => Add(action, started: false, succeeded: false, why);

    /// <summary>A timed call abandoned at its time-out of <paramref name="seconds"/>.</summary>
    public static void TimedOut(string action, int seconds) => Add(action, started: true, succeeded: false, $"no answer within {seconds} s");

    /// <summary>A call whose <paramref name="request"/> (null: none was sent) ended in <paramref name="response"/>.</summary>
    public static void Ended(string action, WebRequest? request, ZResponse response)
    {
        if (request is null)
        {
            NotSent(action, Unwritable);
            return;
        }
        Add(action, started: true, response.success, response.success ? "answered with success" : Failure(request)
            ?? $"answered without success: {response.errorcode} -- {Plax_ServerManager.Shortened(response.errormessage)}");
    }

    /// <summary>The clock's call: <paramref name="success"/> when its reply was a whole number.</summary>
    public static void Clock(string action, WebRequest? request, bool success)
    {
        if (request is null) NotSent(action, Unwritable);
        else Add(action, started: true, success, success ? "answered with a whole number"
            : Failure(request) ?? $"answered with no whole number: {Plax_ServerManager.Shortened(request.Text)}");
    }

    // What the transport says of a request that did not end in a reply the module reads: an HTTP error, an
    // answer it did not take (past its bounds) or none at all; null when it did.
    private static string? Failure(WebRequest request) =>
        request.Error is not { } error ? null
            : request.IsHttpError ? $"answered {error}"
            : request.ResponseCode > 0 ? $"answered, not read: {error}"
            : $"no answer: {error}";

    private static void Add(string action, bool started, bool succeeded, string how) =>
        Runtime.Current?.Outcomes.Add(action, started, succeeded, how);
}
