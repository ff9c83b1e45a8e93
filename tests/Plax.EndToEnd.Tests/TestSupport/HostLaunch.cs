namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>
/// How a test starts the host's child process: in a working folder (none: the test's output folder),
/// under other commands put before it (such as "setsid", "timeout" or a shell that redirects its output),
/// with environment variables set or, for a null value, removed.
/// </summary>
internal sealed record HostLaunch(
    string? WorkingDirectory = null,
    IReadOnlyList<string>? Before = null,
    IReadOnlyDictionary<string, string?>? Environment = null);
