/*
 * Turns the host's arguments into one set of values that the rest of the host reads but cannot
 * change. Parse walks the arguments once, finds each option in Table and runs its Apply, which
 * converts the text with one of the private converters below and stores it on the instance. A
 * converter refuses a value by throwing, and Parse turns that into an error text, so a bad command
 * line yields an error and no options. Rules between options are checked after the walk, since
 * options may come in any order. Table's help text uses DefaultDataFolder, which must stay
 * declared above it because static fields initialise in textual order.
 */
using System.Globalization;

namespace Plax.Host;

/// <summary>The host's command line.</summary>
internal sealed class HostOptions
{
    /// <summary>The persistent data folder used without --data or --fresh.</summary>
    public static readonly string DefaultDataFolder =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Plax");

    /// <summary>Every option, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<HostOption> Table =
    [
        new("--seconds", "N", "game time to run, in seconds: a number of at least 0 such as 2.5 (default 20)", (o, v) => o.Seconds = SecondsOf(v)),
        new("--data", "DIR", $"persistent data folder (default {DefaultDataFolder}); made when missing, but its parent must exist", (o, v) => o.SetDataFolder(PathOf(v))),
        new("--fresh", null, "run on a new, empty data folder under the system's temporary folder (kept after the run)", (o, _) => o.Fresh = true),
        new("--debug-build", null, "run as a debug build", (o, _) => o.DebugBuild = true),
        new("--editor", null, "run as in the editor", (o, _) => o.Editor = true),
        new("--script", "FILE", "play a device script file (format below and in the README)", (o, v) => o.ScriptFile = PathOf(v)),
        new("--bucket", "URL", "use another content bucket in place of the sample content the host serves", (o, v) => o.BucketUrl = HttpAddressOf(v)),
        new("--backend", "URL", "use another game backend (a staging server) in place of the development one the host serves", (o, v) => o.BackendUrl = HttpAddressOf(v)),
        new("--seed", "N", "seed of the runtime's random numbers (default: a new one each run)", (o, v) => o.Seed = SeedOf(v)),
        new("--debug-option", "NAME=VALUE", "in a debug build, set a debug option (NAME alone presses a button) once the boot has applied the launch string; repeatable",
            (o, v) => o._debugOptions.Add(DebugOptionOf(v))),
        new("--debug-options", null, "in a debug build, list the debug options with their values and exit", (o, _) => o.ListDebugOptions = true),
        new("--verbose", null, "also list the preference check records in the summary", (o, _) => o.Verbose = true),
        new("--help", null, "print this help and exit", (o, _) => o.Help = true, "-h"),
    ];

    public string LaunchString { get; private set; } = "";
    /// <summary>
    /// Tells an empty launch string given as an argument from none given: both leave LaunchString
    /// empty.
    /// </summary>
    public bool HasLaunchString { get; private set; }
    /// <summary>
    /// The default is repeated in the help text of --seconds; change both together.
    /// </summary>
    public float Seconds { get; private set; } = 20f;
    public string DataFolder { get; private set; } = DefaultDataFolder;

    /// <summary>True when --data named the data folder.</summary>
    public bool HasDataFolder { get; private set; }

    public bool Fresh { get; private set; }
    public bool DebugBuild { get; private set; }
    public bool Editor { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? BucketUrl { get; private set; }

    /// <summary>Another game backend in place of the development one served by the host.</summary>
    public string? BackendUrl { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Null when --seed is absent, so that a given 0 still counts as a seed.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// The one option value that accumulates: a repeated --debug-option adds an entry, while
    /// repeating another valued option replaces its earlier value.
    /// </summary>
    private readonly List<string> _debugOptions = new();

    /// <summary>The --debug-option assignments, in the order given.</summary>
    public IReadOnlyList<string> DebugOptions => _debugOptions;

    public bool ListDebugOptions { get; private set; }

    /// <summary>Parses the arguments; returns an error text for a malformed command line.</summary>
    public static (HostOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // The first error ends the walk, and --help does not cut it short: a mistake after it is
        // still reported.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var option = Table.FirstOrDefault(t => t.Name == a || t.Alias == a);
            if (option is null)
            {
                // Tested before the launch string, so one that begins with a dash is refused as an
                // unknown option.
                if (a.StartsWith('-')) return (null, $"unknown option {a}");
                if (o.HasLaunchString) return (null, $"a second launch string: {a}");
                o.LaunchString = a;
                o.HasLaunchString = true;
                continue;
            }
            var value = "";
            if (option.Value is not null)
            {
                // An option in the place of the value means the value was left out.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return (null, $"{a} needs a value ({option.Value})");
                // Steps past the value so the loop does not read it again. With "--seed -5 x", i
                // moves from 0 to 1 here, -5 becomes the seed since only a double dash is refused
                // as a value, and x is then the launch string.
                value = args[++i];
            }
            try
            {
                option.Apply(o, value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                // ArgumentException is caught too because Path.GetFullPath throws it for a path it
                // cannot accept, such as one with a null character.
                return (null, $"{a}: {e.Message}");
            }
        }
        // Tests that --data was given, not where it points: naming the default folder beside
        // --fresh is refused as well.
        if (o.Fresh && o.HasDataFolder) return (null, "--fresh and --data name two different data folders: give one of them");
        // As in the module: the debug console exists only in a debug build.
        if ((o._debugOptions.Count > 0 || o.ListDebugOptions) && !o.DebugBuild)
            return (null, $"{(o.ListDebugOptions ? "--debug-options" : "--debug-option")} needs --debug-build: debug options exist only in a debug build");
        return (o, null);
    }

    /// <summary>
    /// Sets both together: HostDataFolder.Open demands an existing parent only when HasDataFolder
    /// is true.
    /// </summary>
    private void SetDataFolder(string folder)
    {
        DataFolder = folder;
        HasDataFolder = true;
    }

    // A finite number in the invariant culture: "1,5" is refused rather than read as 15.
    private static float SecondsOf(string text)
    {
        // Thousands separators are left out of the styles, which is what refuses "1,5". The finite
        // test is needed because parsing accepts "NaN" and gives infinity for "1e999".
        if (!float.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign
                | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds < 0)
            throw new FormatException($"'{text}' is not a number of seconds of at least 0 (write it like 2.5)");
        return seconds;
    }

    /// <summary>
    /// A negative seed is accepted; surrounding spaces, or a number beyond int such as 2147483648,
    /// are refused.
    /// </summary>
    private static int SeedOf(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new FormatException($"'{text}' is not a whole number");

    /// <summary>
    /// Checks only that a name stands before the first '=': "=5" is refused, "NAME" passes. The
    /// text is kept whole, and HostDebugOptions.Refusal later checks it against the module's
    /// options.
    /// </summary>
    private static string DebugOptionOf(string text) =>
        text.Split('=')[0].Trim().Length > 0 ? text : throw new FormatException($"'{text}' names no option (write NAME=VALUE, or NAME for a button)");

    /// <summary>
    /// Made absolute at parse time, so a relative path refers to the directory current then, even
    /// if that changes later.
    /// </summary>
    private static string PathOf(string text) =>
        text.Length == 0 ? throw new FormatException("needs a path, not an empty text") : Path.GetFullPath(text);

    /// <summary>
    /// The scheme test is needed because other absolute URIs, such as a file path's, also parse.
    /// The text is returned as typed, not in the form Uri normalises it to.
    /// </summary>
    private static string HttpAddressOf(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? text
            : throw new FormatException($"'{text}' is not an http or https address");
}
