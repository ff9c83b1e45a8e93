namespace Plax.Host;

/// <summary>A fault of the host's own set-up (its data folder, its servers): one line on standard error and exit code 1.</summary>
internal sealed class HostException(string message) : Exception(message);
