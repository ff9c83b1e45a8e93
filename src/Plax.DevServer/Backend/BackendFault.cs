namespace Plax.DevServer.Backend;

/// <summary>A fault the game backend plays for one call ("section/action") after checking its signature.</summary>
public abstract record BackendFault
{
    /// <summary>Hold the answer until <see cref="GameBackendServer.Release"/> is called for the call.</summary>
    public sealed record Hold : BackendFault;

    /// <summary>Answer with this text (HTTP 200) instead of the envelope.</summary>
    public sealed record Reply(string Body) : BackendFault;

    /// <summary>Answer with an error envelope that carries an "exceptionmessage" too.</summary>
    public sealed record ExceptionEnvelope(int ErrorCode, string ErrorMessage, string ExceptionMessage) : BackendFault;

    /// <summary>Answer with this HTTP status and a small text.</summary>
    public sealed record Status(int Code) : BackendFault;

    /// <summary>Answer with this redirect status (307, 308, 302, ...) pointing at <paramref name="Location"/>, as a hostile or misconfigured backend would.</summary>
    public sealed record Redirect(int Code, string Location) : BackendFault;

    public static BackendFault Empty => new Reply("");

    public static BackendFault Null => new Reply("null");

    public static BackendFault Array => new Reply("[1, 2]");

    public static BackendFault NotJson => new Reply("<html>not json</html>");
}
