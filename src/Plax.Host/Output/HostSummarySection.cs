namespace Plax.Host.Output;

/// <summary>One section of the host's closing summary: its title and its lines for a finished run (none: "none").</summary>
internal sealed record HostSummarySection(string Title, Func<HostRunReport, IEnumerable<string>> Lines);
