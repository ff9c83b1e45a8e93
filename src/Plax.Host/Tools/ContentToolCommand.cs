using Plax.Host.CommandLine;

namespace Plax.Host.Tools;

/// <summary>
/// One content tool command of <see cref="ContentTools.Commands"/>: its name, the options it needs (every
/// command takes <see cref="HelpOption"/> besides) and its operand, its line in --help, how it takes an
/// argument that is no option, what it says when its folder or file is not given, and its work.
/// </summary>
internal sealed record ContentToolCommand(
    string Name,
    IReadOnlyList<HostOption<ContentToolArguments>> Options,
    string? Operand,
    string Help,
    Func<ContentToolArguments, string, string?> Positional,
    string NoTarget,
    Func<ContentToolCall, int> Work)
{
    /// <summary>The option every command takes: its usage printed, and nothing done.</summary>
    public static readonly HostOption<ContentToolArguments> HelpOption = new("--help", null, "print the usage and exit", (a, _) => a.Help = true, "-h");

    /// <summary>"pack --out DIR": the command, the options it needs and its operand.</summary>
    public string Synopsis => string.Join(' ', [Name, .. Options.Select(o => o.Synopsis), .. Operand is null ? Array.Empty<string>() : [Operand]]);

    /// <summary>"usage: Plax.Host pack --out DIR".</summary>
    public string Usage => HostOptions.UsagePrefix + Synopsis;

    /// <summary>
    /// Reads the arguments after the command: the folder or file it works on, whether its usage was asked
    /// for, or what is wrong.
    /// </summary>
    public (string? Target, bool Help, string? Problem) Read(IReadOnlyList<string> args)
    {
        var read = new ContentToolArguments();
        var problem = HostOption<ContentToolArguments>.Parse(args.Skip(1).ToList(), [.. Options, HelpOption], read, Positional);
        if (read.Help) return (null, true, null);
        if (problem is not null) return (null, false, problem);
        return read.Target is null ? (null, false, NoTarget) : (read.Target, false, null);
    }
}
