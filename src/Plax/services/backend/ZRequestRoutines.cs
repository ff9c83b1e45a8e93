using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Web;

namespace Plax.Services.Backend;

/// <summary>How every API call runs: the network check, and the timed and untimed request routines on the scene's server manager.</summary>
internal static class ZRequestRoutines
{
    public const string NO_INTERNET = "No internet connection";
    public const string CONNECTION_TIMEOUT = "Connection timeout";

    /// <summary>
    /// Starts <paramref name="routine"/> on the scene's server manager. Without network, or without a
    /// server manager able to run it, <paramref name="fail"/> gets the error at once instead.
    /// </summary>
    public static void Start(string section, string action, IEnumerator routine, Action<ZResponse> fail)
    {
        if (Runtime.Current?.Network.IsReachable != true)
        {
            BackendCallOutcomes.NotSent(action, "not sent: " + NO_INTERNET);
            fail(ZResponse.GeneralError(NO_INTERNET));
            return;
        }
        var host = ServerManager.Instance;
        if (host is null || Component.IsMissing(host) || !host.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Backend request {section}/{action} not sent: the scene has no active server manager");
            BackendCallOutcomes.NotSent(action, "not sent: the scene has no active server manager");
            fail(ZResponse.GeneralError());
            return;
        }
        host.StartRoutine(routine);
    }

    /// <summary>
    /// Posts the request and polls it each frame. Once the summed scaled frame time reaches
    /// <paramref name="timeout"/> seconds (tested before completion) the request is aborted and
    /// <paramref name="timedOut"/> called; otherwise <paramref name="reply"/> gets the processed answer.
    /// </summary>
    public static IEnumerator Timed(string section, string action, OrderedDictionary<string, object?>? postdata, int timeout,
        Action<ZResponse> reply, Action<ZResponse> timedOut)
    {
        var time = Runtime.Current!.Time;
        var request = ZRequest.Prepare(section, action, postdata);
        BackendCallOutcomes.Sent(action, request);
        var elapsed = 0f;
        for (var first = true; ; first = false)
        {
            if (!first) elapsed += time.DeltaTime;
            if (elapsed >= timeout)
            {
                // Abandoned: aborting it drops its late answer and frees the connection.
                request?.Dispose();
                BackendCallOutcomes.TimedOut(action, timeout);
                timedOut(ZResponse.GeneralError(CONNECTION_TIMEOUT));
                yield break;
            }
            if (request is null || request.IsDone)
            {
                var response = ZRequest.Process(request);
                BackendCallOutcomes.Ended(action, request, response);
                reply(response);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Posts the request, waits for it however long it takes, hands its processed answer (the backend's
    /// envelope) to <paramref name="done"/> and releases it.
    /// </summary>
    public static IEnumerator Untimed(string section, string action, OrderedDictionary<string, object?>? postdata, Action<ZResponse> done) =>
        UntimedText(section, action, postdata, www =>
        {
            var response = ZRequest.Process(www);
            BackendCallOutcomes.Ended(action, www, response);
            done(response);
        });

    /// <summary>
    /// Posts the request, waits for it however long it takes, hands it to <paramref name="done"/> (which reads
    /// the reply and tells the call's outcome) and releases it.
    /// </summary>
    public static IEnumerator UntimedText(string section, string action, OrderedDictionary<string, object?>? postdata, Action<WebRequest?> done)
    {
        var request = ZRequest.Prepare(section, action, postdata);
        BackendCallOutcomes.Sent(action, request);
        if (request is not null) yield return request;
        try
        {
            done(request);
        }
        finally
        {
            request?.Dispose();
        }
    }
}
