using System.Globalization;
using System.Text.Json;
using Plax.Engine.Core;
using Plax.Engine.Simulation;
using Plax.Host.CommandLine;
using Plax.Shell;

namespace Plax.Host.Script;

// The launch strings a script's expectations are written for, and the fields of them those depend on.
internal static partial class HostScript
{
    /// <summary>The fields a script may name besides an argument by its position, "arguments[0]", as the boot loader reads them.</summary>
    public static readonly IReadOnlyList<string> LaunchFieldNames = ["scene", "language", "team", "arguments"];

    /// <summary>
    /// The check of a script's "launches" as it is read: each launch string one the launch check takes (an
    /// empty one the reader refuses), each field one of <see cref="LaunchFieldNames"/> or "arguments[N]".
    /// </summary>
    public static readonly DeviceScriptLaunchCheck LaunchesCheck = new(
        launch => LaunchCheck.Refusal(launch) is { } why ? $"is refused: {why}" : null,
        field => FieldOf(field) is not null ? null
            : $"unknown field;{(NearestName.Of(field, FieldNamesNear(field)) is { } meant ? $" did you mean {meant}?" : "")} expected one of {string.Join(", ", LaunchFieldNames)}, {ArgumentField}N]");

    private const string ArgumentField = "arguments[";

    /// <summary>
    /// Whether the expectations of <paramref name="script"/> are written for a session of <paramref name="launch"/>:
    /// it names no launch strings, <paramref name="launch"/> is one of them whole, or, for a script naming
    /// the fields they depend on, one of them has its scene and those fields.
    /// </summary>
    public static bool Covers(DeviceScript script, string launch) =>
        script.IsWrittenFor(launch, script.LaunchFields is { } fields ? l => Held(fields, l) : null);

    /// <summary>
    /// What standard error says of a session <paramref name="script"/> is not written for: "the default
    /// script's expectations are written for …: not checked" (for a --script, <paramref name="given"/>, "the
    /// script's").
    /// </summary>
    public static string NotWrittenFor(DeviceScript script, bool given)
    {
        var launches = Listed(script.Launches.Select(l => $"\"{l}\"").ToList(), "or");
        var written = script.LaunchFields is { } fields
            ? $"the {Listed(["scene", .. fields.Where(f => f != "scene").Distinct()], "and")} of {launches}"
            : launches;
        return $"the {(given ? "" : "default ")}script's expectations are written for {written}: not checked";
    }

    // "a", "a and b", "a, b and c".
    private static string Listed(IReadOnlyList<string> items, string last) =>
        items.Count <= 1 ? string.Concat(items) : $"{string.Join(", ", items.Take(items.Count - 1))} {last} {items[^1]}";

    // The scene and the fields named of a launch string, as the boot loader reads them, as one text.
    private static string Held(IReadOnlyList<string> fields, string launch)
    {
        var parsed = LaunchString.Parse(launch);
        return JsonSerializer.Serialize((string?[])[parsed.Scene, .. fields.Select(f => FieldOf(f)!(parsed))]);
    }

    // How a field is read from a launch string (one it stops before: null); null for a name of no field. The
    // scene's arguments are "" when there are none, as the boot loader hands them on, and an argument is
    // one of them as the scenes split them, at '*'.
    private static Func<LaunchString, string?>? FieldOf(string name) => name switch
    {
        "scene" => l => l.Scene,
        "language" => l => l.Language,
        "team" => l => l.Team,
        "arguments" => l => l.Arguments ?? "",
        _ when name.StartsWith(ArgumentField, StringComparison.Ordinal) && name.EndsWith(']')
            && int.TryParse(name.AsSpan(ArgumentField.Length, name.Length - ArgumentField.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var at)
            && name == $"{ArgumentField}{at}]" => l => (l.Arguments ?? "").Split(LaunchString.Separator) is var split && at < split.Length ? split[at] : null,
        _ => null,
    };

    // The names a misspelt field is told the nearest of: an argument with the position it gives, if any.
    private static IEnumerable<string> FieldNamesNear(string field)
    {
        var position = new string(field.Where(char.IsAsciiDigit).ToArray());
        return [.. LaunchFieldNames, $"{ArgumentField}{(position.Length > 0 ? position.TrimStart('0').PadLeft(1, '0') : "0")}]"];
    }
}
