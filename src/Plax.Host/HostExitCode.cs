namespace Plax.Host;

/// <summary>
/// The host's exit codes, the one set every return site and docs/HOST.md's "Exit codes" table follow.
/// </summary>
internal static class HostExitCode
{
    /// <summary>The run ended with no error logged; help printed; a content tool did its work.</summary>
    public const int Success = 0;

    /// <summary>An error was logged, the host could not start, standard output was lost, or a tool failed.</summary>
    public const int Failure = 1;

    /// <summary>A mistake on the command line or in a given device script, refused before anything is made.</summary>
    public const int Usage = 2;

    /// <summary>Stopped by Ctrl-C: 128 + SIGINT's number.</summary>
    public const int Interrupted = 130;

    /// <summary>Stopped by SIGTERM: 128 + SIGTERM's number.</summary>
    public const int Terminated = 143;
}
