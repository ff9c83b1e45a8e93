using Plax.Engine.Core;

namespace Plax.Host.CommandLine;

/// <summary>
/// One option of a command line the host reads (a run's, a content tool's): its name (and short alias),
/// the placeholder of its value (none for a flag), its line in --help, and what it sets on the
/// <typeparamref name="T"/> being read. A value it refuses throws a <see cref="FormatException"/> saying why.
/// </summary>
internal sealed record HostOption<T>(string Name, string? Value, string Help, Action<T, string> Apply, string? Alias = null, bool Repeatable = false)
{
    /// <summary>The argument that ends the options: the ones after it are taken as they are.</summary>
    public const string EndOfOptions = "--";

    /// <summary>"--name VALUE" or "--name, -a".</summary>
    public string Synopsis => Name + (Alias is null ? "" : ", " + Alias) + (Value is null ? "" : " " + Value);

    /// <summary>
    /// Reads <paramref name="args"/> into <paramref name="target"/> by the options of <paramref name="table"/>;
    /// an error text for a malformed command line, else null. An option's value follows it ("--seconds 2") or
    /// is joined to it at the first '=' ("--seconds=2"); an option given twice is refused unless it is
    /// repeatable; any other argument, and every one after "--", goes to <paramref name="positional"/>, which
    /// returns its refusal or null.
    /// </summary>
    public static string? Parse(IReadOnlyList<string> args, IReadOnlyList<HostOption<T>> table, T target, Func<T, string, string?> positional)
    {
        var given = new HashSet<HostOption<T>>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == EndOfOptions)
            {
                // What follows is taken as it is, whatever it looks like.
                while (++i < args.Count)
                    if (positional(target, args[i]) is { } refused) return refused;
                break;
            }
            var at = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            var name = at < 0 ? a : a[..at];
            var option = table.FirstOrDefault(t => t.Name == name || t.Alias == name);
            if (option is null)
            {
                if (a.StartsWith('-'))
                    return NearestName.Of(name, table.SelectMany(t => t.Alias is null ? [t.Name] : new[] { t.Name, t.Alias })) is { } meant
                        ? $"unknown option {name}: did you mean {meant}?"
                        : $"unknown option {name}";
                if (positional(target, a) is { } refused) return refused;
                continue;
            }
            // Two values of one option are a slip, not a choice: neither is taken silently.
            if (!given.Add(option) && !option.Repeatable) return $"{name} is given twice: give it once";
            var value = "";
            if (option.Value is null)
            {
                if (at >= 0) return $"{name} takes no value";
            }
            else if (at >= 0)
            {
                value = a[(at + 1)..];
                if (value.Length == 0) return $"{name} needs a value ({option.Value})";
            }
            else
            {
                // An option in the place of the value means the value was left out.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return $"{name} needs a value ({option.Value})";
                value = args[++i];
            }
            try
            {
                option.Apply(target, value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                return $"{name}: {e.Message}";
            }
        }
        return null;
    }
}
