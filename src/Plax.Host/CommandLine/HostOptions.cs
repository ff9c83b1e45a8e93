using System.Globalization;
using Plax.Host.DataFolder;

namespace Plax.Host.CommandLine;

/// <summary>The host's command line.</summary>
internal sealed class HostOptions
{
    /// <summary>The program, as the usage names it.</summary>
    public const string Program = "Plax.Host";

    /// <summary>What a usage line begins with: "usage: Plax.Host ".</summary>
    public const string UsagePrefix = "usage: " + Program + " ";

    /// <summary>The option that asks for the help, which the usage names too.</summary>
    public static readonly HostOption<HostOptions> HelpOption = new("--help", null, "print this help and exit", (o, _) => o.Help = true, "-h");

    /// <summary>Every option, in the order --help lists them, each with its line there (docs/HOST.md tells it in full).</summary>
    public static readonly IReadOnlyList<HostOption<HostOptions>> Table =
    [
        new("--seconds", "N", "game time to run, in seconds (default 20)", (o, v) => (o.Seconds, o.HasSeconds) = (SecondsOf(v), true)),
        new("--data", "DIR", "the data folder (default $XDG_DATA_HOME/Plax, else $HOME/.local/share/Plax)", (o, v) => o.DataFolder = PathOf(v)),
        new("--fresh", null, $"run on a new, empty data folder (newest {FreshDataFolders.Kept} kept)", (o, _) => o.Fresh = true),
        new("--debug-build", null, "run as a debug build", (o, _) => o.DebugBuild = true),
        new("--editor", null, "run as in the editor", (o, _) => o.Editor = true),
        new("--script", "FILE", "play this device script, not the scene's default", (o, v) => o.ScriptFile = PathOf(v)),
        new("--bucket", "URL", "use another content bucket, not the sample one", (o, v) => o.BucketUrl = HttpAddressOf(v)),
        new("--backend", "URL", "use another game backend, not the development one", (o, v) => o.BackendUrl = HttpAddressOf(v)),
        new("--seed", "N", "seed of the random numbers (default: a new one)", (o, v) => o.Seed = SeedOf(v)),
        new("--debug-option", "NAME=VALUE", "in a debug build, set a debug option; repeatable",
            (o, v) => o._debugOptions.Add(DebugOptionOf(v)), Repeatable: true),
        new("--debug-options", null, "in a debug build, list the debug options and exit", (o, _) => o.ListDebugOptions = true),
        new("--verbose", null, "also list the preference checks in the summary", (o, _) => o.Verbose = true),
        HelpOption,
    ];

    public string LaunchString { get; private set; } = "";
    public bool HasLaunchString { get; private set; }
    public float Seconds { get; private set; } = 20f;

    /// <summary>True when --seconds gave the run's length.</summary>
    public bool HasSeconds { get; private set; }
    /// <summary>The data folder --data named; null: the default one (or a new one, with --fresh).</summary>
    public string? DataFolder { get; private set; }

    public bool Fresh { get; private set; }
    public bool DebugBuild { get; private set; }
    public bool Editor { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? BucketUrl { get; private set; }

    /// <summary>Another game backend in place of the development one served by the host.</summary>
    public string? BackendUrl { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    public int? Seed { get; private set; }

    private readonly List<string> _debugOptions = new();

    /// <summary>The --debug-option assignments, in the order given.</summary>
    public IReadOnlyList<string> DebugOptions => _debugOptions;

    public bool ListDebugOptions { get; private set; }

    /// <summary>
    /// Parses the arguments; returns an error text for a malformed command line (see
    /// <see cref="HostOption{T}.Parse"/>): the argument that is not an option, or the one after "--", is
    /// the launch string.
    /// </summary>
    public static (HostOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        if (HostOption<HostOptions>.Parse(args, Table, o, (o, a) => o.SetLaunchString(a)) is { } error) return (null, error);
        if (o.Fresh && o.DataFolder is not null) return (null, "--fresh and --data name two different data folders: give one of them");
        // As in the module: the debug console exists only in a debug build.
        if ((o._debugOptions.Count > 0 || o.ListDebugOptions) && !o.DebugBuild)
            return (null, $"{(o.ListDebugOptions ? "--debug-options" : "--debug-option")} needs --debug-build: debug options exist only in a debug build");
        return (o, null);
    }

    // Null once taken; the refusal when one was given already.
    private string? SetLaunchString(string text)
    {
        if (HasLaunchString) return $"a second launch string: {text}";
        LaunchString = text;
        HasLaunchString = true;
        return null;
    }

    // Infinity and NaN are not numbers of seconds; with no symbols for them, an infinity read is an overflow.
    private static readonly NumberFormatInfo FiniteNumbers = new()
    {
        PositiveInfinitySymbol = "\uFFFF+",
        NegativeInfinitySymbol = "\uFFFF-",
        NaNSymbol = "\uFFFF",
    };

    // The most --seconds takes, near the largest float, told as a person writes it.
    private const string MaxSecondsText = "3.4e38";
    private static readonly float MaxSeconds = float.Parse(MaxSecondsText, CultureInfo.InvariantCulture);

    // A finite number in the invariant culture: "1,5" is refused rather than read as 15.
    private static float SecondsOf(string text)
    {
        if (!float.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign
                | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, FiniteNumbers, out var seconds)
            || seconds < 0)
            throw new FormatException($"'{text}' is not a number of seconds of at least 0 (write it like 2.5)");
        if (float.IsInfinity(seconds) || seconds > MaxSeconds) throw new FormatException($"'{text}' is out of range (at most {MaxSecondsText} seconds)");
        return seconds;
    }

    private static int SeedOf(string text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) return seed;
        if (System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"'{text}' is out of range ({int.MinValue} to {int.MaxValue})");
        throw new FormatException($"'{text}' is not a whole number");
    }

    private static string DebugOptionOf(string text) =>
        text.Split('=')[0].Trim().Length > 0 ? text : throw new FormatException($"'{text}' names no option (write NAME=VALUE, or NAME for a button)");

    private static string PathOf(string text) =>
        text.Length == 0 ? throw new FormatException("needs a path, not an empty text") : Path.GetFullPath(text);

    private static string HttpAddressOf(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? text
            : throw new FormatException($"'{text}' is not an http or https address");
}
