using System.Text.Json;

namespace Plax.Engine.Storage;

/// <summary>
/// Deployment values (addresses, keys, pass phrases) by name: read from a JSON file of string values,
/// each overridable by the environment variable "PLAX_" + the name in capitals. Never logged.
/// </summary>
public sealed class Settings
{
    internal const string FileName = "plax.settings.json";
    internal const string EnvironmentPrefix = "PLAX_";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>Reads <paramref name="file"/> (missing: no values) and applies the environment's overrides.</summary>
    public static Settings Load(string? file)
    {
        var settings = new Settings();
        if (file is not null && File.Exists(file))
        {
            // Read with the document model: the serializer's first use costs tens of milliseconds of start-up.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
                throw new JsonException($"{FileName}: an object of settings, not {root.ValueKind}");
            if (root.ValueKind == JsonValueKind.Object)
                foreach (var p in root.EnumerateObject())
                    settings._values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        foreach (var key in settings._values.Keys.ToArray())
            if (Environment.GetEnvironmentVariable(EnvironmentPrefix + key.ToUpperInvariant()) is { } over)
                settings._values[key] = over;
        return settings;
    }

    /// <summary>The default file: beside the running program.</summary>
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The value of <paramref name="key"/>, or <paramref name="fallback"/> when it has none.</summary>
    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    internal bool Has(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A limit: the value of <paramref name="key"/> when it is a whole number above 0 in digits alone, else
    /// <paramref name="fallback"/> (code that sets no value, or one the host did not check).
    /// </summary>
    public long GetPositiveWhole(string key, long fallback) =>
        long.TryParse(Get(key), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;

    /// <summary>A number of seconds: the value of <paramref name="key"/> when it is a finite number above 0 in the invariant culture, else <paramref name="fallback"/>.</summary>
    public double GetPositiveSeconds(string key, double fallback) =>
        double.TryParse(Get(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
        && seconds > 0 && double.IsFinite(seconds)
            ? seconds
            : fallback;

    /// <summary>Sets a value (tests and tools).</summary>
    public void Set(string key, string value) => _values[key] = value;

    /// <summary>Never prints the values.</summary>
    public override string ToString() => $"Settings ({_values.Count} values)";
}
