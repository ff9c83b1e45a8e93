namespace Plax.DevServer.Backend;

/// <summary>
/// One request the backend decoded: its JSON body and what was answered, the HTTP status and the
/// envelope's "success" (null when the answer has none); a null status when no answer went out (held
/// until the client went away, or still held).
/// </summary>
public sealed record BackendRequest(string Body, int? Status, bool? Success)
{
    /// <summary>"HTTP 200, success true", "HTTP 500" or "no reply".</summary>
    public string Outcome =>
        Status is not { } status ? "no reply"
        : Success is { } success ? $"HTTP {status}, success {(success ? "true" : "false")}"
        : $"HTTP {status}";
}
