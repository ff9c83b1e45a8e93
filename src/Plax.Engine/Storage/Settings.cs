using System.Collections;
using System.Text.Json;
using Plax.Engine.Core;

namespace Plax.Engine.Storage;

/// <summary>
/// Deployment values (addresses, keys, pass phrases) and limits by name: read from a JSON object of texts
/// and numbers (comments and trailing commas taken, as in .NET's own settings files; a key written twice
/// takes its last value), each overridable by the environment variable of the program's prefix and the
/// name in capitals (<see cref="SettingsNaming"/>), for every key whether the file holds it or not. An empty value counts as unset wherever it is: an empty
/// variable leaves the file's value, an empty or null value in the file the default. Each is declared
/// once, as a <see cref="Setting"/>, by the code that reads it. Never logged.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    // The environment's variables of the naming's prefix by the rest of their name (a key in capitals), read once.
    private readonly Dictionary<string, string> _environment = new(StringComparer.Ordinal);
    // The keys the file holds, each once, in its order; and the names of the environment's variables
    // that begin with the prefix in any case: those Unknown looks through.
    private readonly List<string> _fileKeys = new();
    // The lines each key of the file is written at, in order: more than one for a key written again.
    private readonly Dictionary<string, List<int>> _fileKeyLines = new(StringComparer.Ordinal);
    private readonly List<string> _variables = new();

    /// <summary>No values yet, the variables of <paramref name="naming"/> not read (tests and tools set values with <see cref="Set(string, string)"/>).</summary>
    public Settings(SettingsNaming naming) => Naming = naming;

    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The names the settings go by: the default file's name and the variables' prefix.</summary>
    public SettingsNaming Naming { get; }

    /// <summary>The file the values were read from; null when none was.</summary>
    public string? File { get; private set; }

    /// <summary>
    /// Reads <paramref name="file"/> within <see cref="MaxFileBytes"/> (missing: no values, and <see cref="File"/> null) and the environment's overrides,
    /// the variables named by <paramref name="naming"/>.
    /// </summary>
    /// <exception cref="SettingsException">The file is not an object of settings; the message names the file, line and column.</exception>
    /// <exception cref="IOException">The file cannot be read: a FIFO, a device, a folder, larger than <see cref="MaxFileBytes"/>, ...</exception>
    public static Settings Load(string? file, SettingsNaming naming)
    {
        var settings = new Settings(naming);
        var prefix = naming.VariablePrefix;
        if (file is not null && ReadFile(file) is { } bytes)
        {
            settings.Read(file, bytes);
            settings.File = file;
        }
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            if (prefix.Length == 0 || variable.Key is not string name || !name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            settings._variables.Add(name);
            if (name.StartsWith(prefix, StringComparison.Ordinal) && variable.Value is string value)
                settings._environment[name[prefix.Length..]] = value;
        }
        settings._variables.Sort(StringComparer.Ordinal);
        return settings;
    }

    /// <summary>
    /// The values of <paramref name="utf8"/>, a settings file's text named <paramref name="source"/> (a file
    /// built into a program, say), read as <see cref="Load"/> reads a file, without the environment's overrides.
    /// </summary>
    /// <exception cref="SettingsException">The text is not an object of settings; the message names the source, line and column.</exception>
    public static Settings Read(string source, ReadOnlySpan<byte> utf8, SettingsNaming naming)
    {
        var settings = new Settings(naming);
        settings.Read(source, utf8);
        settings.File = source;
        return settings;
    }

    /// <summary>The bound on the settings file: 1 MiB, far more than any set of settings takes.</summary>
    public const long MaxFileBytes = 1 << 20;

    // The file's bytes, read once by the outside reader (a FIFO or a device refused at once, a file past the
    // bound refused); null when there is none.
    private static byte[]? ReadFile(string file)
    {
        try
        {
            return OutsideFile.ReadAllBytes(file, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    // One pass of the reader over the file's bytes: texts as their characters, null as empty, other values
    // (numbers) as written.
    private void Read(string file, ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\xEF\xBB\xBF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.Null)
            {
                reader.Read();
                return;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new SettingsException(JsonFileFault.At(file, utf8, reader.TokenStartIndex, $"an object of settings, not {Described(reader.TokenType)}"));
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!_fileKeyLines.TryGetValue(key, out var lines))
                {
                    _fileKeys.Add(key);
                    _fileKeyLines[key] = lines = new List<int>(1);
                }
                lines.Add(JsonFileFault.LineOf(utf8, reader.TokenStartIndex));
                reader.Read();
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.Null)
                {
                    _values[key] = reader.TokenType == JsonTokenType.Null ? "" : reader.GetString()!;
                    continue;
                }
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                _values[key] = System.Text.Encoding.UTF8.GetString(utf8[start..(int)reader.BytesConsumed]);
            }
            // Anything but white space after the object is a syntax error.
            reader.Read();
        }
        catch (JsonException e)
        {
            throw new SettingsException(JsonFileFault.Syntax(file, utf8, e));
        }
        catch (InvalidOperationException e)
        {
            // A name or text escaping half of a UTF-16 surrogate pair.
            throw new SettingsException(JsonFileFault.At(file, utf8, reader.TokenStartIndex, $"not valid JSON: {e.Message}"));
        }
    }

    // What a value that begins with this token is, in plain words.
    private static string Described(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => "a JSON value",
    };

    /// <summary>The text of <paramref name="setting"/>, or its fallback when it has none (an empty value counts as unset).</summary>
    public string Get(TextSetting setting) => Value(setting) is { Length: > 0 } text ? text : setting.Fallback;

    /// <summary>The limit <paramref name="setting"/>: its value when it can be used, else its fallback (an empty value counts as unset).</summary>
    public long Get(WholeSetting setting) => Value(setting) is { } text ? setting.Parse(text) ?? setting.Fallback : setting.Fallback;

    /// <summary>The seconds of <paramref name="setting"/>: its value when it can be used, else its fallback (an empty value counts as unset).</summary>
    public double Get(SecondsSetting setting) => Value(setting) is { } text ? setting.Parse(text) ?? setting.Fallback : setting.Fallback;

    /// <summary>
    /// Why the value of <paramref name="setting"/> cannot be used, as one line naming the setting, where
    /// its value came from (the environment variable or the file), the value and what it takes; null when
    /// it can be, or it is empty or unset (its default applies).
    /// </summary>
    public string? Refusal(Setting setting)
    {
        var value = Value(setting);
        if (string.IsNullOrEmpty(value) || setting.Accepts(value)) return null;
        return $"the setting {setting.Key} (from {SourceOf(setting)}) is '{Log.Printable(value)}', which cannot be used: it takes {setting.Accepted}";
    }

    /// <summary>
    /// Why <paramref name="setting"/>, which the run needs, cannot be had: one line naming it and where it may
    /// be set (its variable, when set and empty, said to be), when it has no value; null when it has one.
    /// </summary>
    public string? Missing(Setting setting)
    {
        if (!string.IsNullOrEmpty(Value(setting))) return null;
        var empty = _environment.ContainsKey(setting.Capitals) ? " (set and empty now, which counts as unset)" : "";
        return $"the setting {setting.Key} has no value: set it in {File ?? Naming.DefaultFile} or in the environment variable {Naming.VariableOf(setting)}{empty}";
    }

    /// <summary>
    /// The keys of <paramref name="declared"/> the file writes more than once, which would be taken without
    /// a word at their last value: one line each, naming the key and its lines. Keys are shown in the log's
    /// printable form; values never.
    /// </summary>
    public IEnumerable<string> Repeated(IReadOnlyList<Setting> declared)
    {
        foreach (var key in _fileKeys)
        {
            var lines = _fileKeyLines[key];
            if (lines.Count < 2 || !declared.Any(s => s.Key == key)) continue;
            var at = string.Join(", ", lines.Take(lines.Count - 1)) + " and " + lines[^1];
            yield return $"the key {Log.Printable(key)} is written {lines.Count} times in {File ?? Naming.DefaultFile}, at lines {at}: the last is taken";
        }
    }

    /// <summary>
    /// The variables of <paramref name="declared"/> set and empty, which count as unset: one line each,
    /// saying what the setting takes in its place (the file's value, or its default). Values never shown but
    /// a limit's default.
    /// </summary>
    public IEnumerable<string> EmptyVariables(IReadOnlyList<Setting> declared)
    {
        foreach (var setting in declared)
        {
            if (!_environment.TryGetValue(setting.Capitals, out var value) || value.Length > 0) continue;
            var instead = !string.IsNullOrEmpty(_values.GetValueOrDefault(setting.Key)) ? $"the value of {setting.Key} in {File ?? Naming.DefaultFile} applies"
                : setting.DefaultText.Length > 0 ? $"{setting.Key} keeps its default, {setting.DefaultText}"
                : $"{setting.Key} has no value";
            yield return $"the environment variable {Naming.VariableOf(setting)} is set and empty, which counts as unset: {instead}";
        }
    }

    /// <summary>
    /// The keys of the file and the environment variables beginning with the naming's prefix (in any case)
    /// that are none of <paramref name="declared"/>, which would be taken without a word while the setting
    /// meant keeps its default: one line each, saying it is not a setting of <paramref name="reader"/> (the
    /// program's own words for itself) and naming the nearest declared key when one is near (a
    /// misspelling, another case). Keys and names are shown in the log's printable form; values never.
    /// </summary>
    public IEnumerable<string> Unknown(IReadOnlyList<Setting> declared, string reader)
    {
        var file = File ?? Naming.DefaultFile;
        foreach (var key in _fileKeys)
        {
            if (declared.Any(s => s.Key == key)) continue;
            var nearest = Nearest(key, declared);
            yield return $"the key {Log.Printable(key)} in {file} is not a setting of {reader}" + (nearest is null ? "" : $": did you mean {nearest.Key}?");
        }
        foreach (var name in _variables)
        {
            if (declared.Any(s => Naming.VariableOf(s) == name)) continue;
            var nearest = Nearest(name[Naming.VariablePrefix.Length..], declared);
            yield return $"the environment variable {Log.Printable(name)} is not a setting of {reader}" + (nearest is null ? "" : $": did you mean {Naming.VariableOf(nearest)} ({nearest.Key})?");
        }
    }

    // The declared setting whose key is nearest to <paramref name="name"/>, case aside (NearestName's rule).
    private static Setting? Nearest(string name, IReadOnlyList<Setting> declared) => NearestName.Of(name, declared, s => s.Key);

    /// <summary>Sets a value (tests and tools).</summary>
    public void Set(string key, string value)
    {
        _values[key] = value;
        _environment.Remove(key.ToUpperInvariant());
    }

    /// <summary>Sets the value of <paramref name="setting"/> (tests and tools).</summary>
    public void Set(Setting setting, string value) => Set(setting.Key, value);

    internal bool Has(string key) => _values.ContainsKey(key) || _environment.ContainsKey(key.ToUpperInvariant());

    private string? Value(Setting setting) => Value(setting.Key, setting.Capitals);

    // An empty variable counts as unset: the file's value stands.
    private string? Value(string key, string capitals) =>
        Overrides(capitals, out var over) ? over : _values.GetValueOrDefault(key);

    /// <summary>True when the value of <paramref name="setting"/> is its environment variable's (set and not empty), not the file's.</summary>
    public bool FromEnvironment(Setting setting) => Overrides(setting.Capitals, out _);

    private string SourceOf(Setting setting) =>
        Overrides(setting.Capitals, out _) ? Naming.VariableOf(setting) : File ?? Naming.DefaultFile;

    private bool Overrides(string capitals, out string value) =>
        _environment.TryGetValue(capitals, out value!) && value.Length > 0;

    /// <summary>Never prints the values.</summary>
    public override string ToString() => $"Settings ({_values.Count + _environment.Count} values)";
}
