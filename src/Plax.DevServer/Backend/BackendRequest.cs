using System.Text.Json;

namespace Plax.DevServer.Backend;

/// <summary>
/// One request the backend decoded: its JSON body and what was answered, the HTTP status and the
/// envelope's "success" (null when the answer has none); a null status when no answer went out (held
/// until the client went away, or still held).
/// </summary>
public sealed record BackendRequest(string Body, int? Status, bool? Success)
{
    /// <summary>"HTTP 200, success true", "HTTP 500" or "no reply".</summary>
    public string Outcome => OutcomeOf(Status, Success);

    /// <summary>
    /// "HTTP 200, success true" for an answer with status <paramref name="status"/> whose envelope says
    /// <paramref name="success"/>, "HTTP 500" for one without an envelope, "no reply" without a status.
    /// </summary>
    public static string OutcomeOf(int? status, bool? success) =>
        status is not { } code ? "no reply"
        : success is { } ok ? $"HTTP {code}, success {(ok ? "true" : "false")}"
        : $"HTTP {code}";

    /// <summary>The call's "action" (null for a body without one).</summary>
    public string? Action => ActionOf(Body);

    /// <summary>The "action" of the call whose JSON body is <paramref name="body"/>; null for a body that is no object with a text "action".</summary>
    public static string? ActionOf(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("action", out var action)
                && action.ValueKind == JsonValueKind.String
                ? action.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The envelope's "success" as a client reads it from <paramref name="body"/>; null for a reply that is no envelope.</summary>
    public static bool? SuccessOf(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("success", out var success)
                && success.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? success.GetBoolean()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
