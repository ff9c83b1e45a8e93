namespace Plax.Host;

/// <summary>
/// One option of the host's command line: its name (and short alias), the placeholder of its value
/// (none for a flag), its line in --help, and what it sets. A value it refuses throws a
/// <see cref="FormatException"/> saying why.
/// </summary>
internal sealed record HostOption(string Name, string? Value, string Help, Action<HostOptions, string> Apply, string? Alias = null)
{
    /// <summary>"--name VALUE" or "--name, -a".</summary>
    public string Synopsis => Name + (Alias is null ? "" : ", " + Alias) + (Value is null ? "" : " " + Value);
}
