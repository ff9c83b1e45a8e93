using System.Text.Json;
using Plax.Engine.Core;

namespace Plax.Engine.Storage;

/// <summary>
/// The preferences store: text and integer values by key in one file, rewritten atomically on every
/// change. A damaged file (unreadable JSON, larger than <see cref="DataRoot.SmallFileMaxBytes"/>, a link or a
/// special file) is logged, kept aside and read as empty. The file is never written larger than it is read:
/// a value that would bring it past the bound is not stored (logged; its key keeps its earlier value). A save
/// that fails (a full disk) is logged once until a save succeeds again; the store keeps running on the values
/// it holds.
/// </summary>
public sealed partial class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly JsonSerializerOptions Format = new() { WriteIndented = true };

    private readonly DataRoot _folder;
    private readonly string _path;
    private readonly SortedDictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _saveFailed;

    internal Preferences(DataRoot folder, string path)
    {
        _folder = folder;
        _path = folder.FullPathOf(path);
        Load();
    }

    /// <summary>The store's file.</summary>
    internal string FilePath => _path;

    public IReadOnlyCollection<string> Keys => _values.Keys;

    internal bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Text is not null ? e.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Int is { } i ? i : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; not when the file would pass its read bound (an error).</summary>
    public void SetString(string key, string value) => Store(key, [new(key, new Entry { Text = value })]);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; not when the file would pass its read bound (an error).</summary>
    public void SetInt(string key, int value) => Store(key, [new(key, new Entry { Int = value })]);

    /// <summary>
    /// Stores the texts and integers in one save: all of them, or none when the file would pass its read
    /// bound (one error naming <paramref name="name"/>; every key keeps its earlier value). False when none are.
    /// </summary>
    internal bool SetTogether(string name, IReadOnlyDictionary<string, string> texts, IReadOnlyDictionary<string, int> integers) =>
        Store(name, [
            .. texts.Select(t => new KeyValuePair<string, Entry?>(t.Key, new Entry { Text = t.Value })),
            .. integers.Select(i => new KeyValuePair<string, Entry?>(i.Key, new Entry { Int = i.Value })),
        ]);

    public void DeleteKey(string key)
    {
        if (_values.ContainsKey(key)) Store(key, [new(key, null)]);
    }

    internal void DeleteAll()
    {
        _values.Clear();
        Save(Serialize());
    }

    /// <summary>The stored value as text (for summaries).</summary>
    public string Describe(string key) =>
        _values.TryGetValue(key, out var e) ? e.Text ?? e.Int?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    private void Load()
    {
        if (_folder.KindOf(_path) is null) return;
        try
        {
            var text = _folder.ReadAllText(_path, DataRoot.SmallFileMaxBytes);
            var doc = JsonSerializer.Deserialize<Dictionary<string, Entry>>(text)
                      ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc)
            {
                if (v.Text is null && v.Int is null) throw new JsonException($"key {k} has no value");
                _values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            _values.Clear();
            var aside = SetAside();
            Log.Error($"Preferences file was damaged and is read as empty ({e.Message}); kept aside as {Path.GetFileName(aside)}");
        }
    }

    // The changes (a null entry removes its key) applied and saved together, or taken back when the file
    // would be larger than its reader takes: a file written past the bound would be read as damaged, and
    // every value lost, at the next start.
    private bool Store(string name, IReadOnlyList<KeyValuePair<string, Entry?>> changes)
    {
        var earlier = changes.Select(c => new KeyValuePair<string, Entry?>(c.Key, _values.GetValueOrDefault(c.Key))).ToList();
        Apply(changes);
        var bytes = Serialize();
        if (bytes.Length > DataRoot.SmallFileMaxBytes)
        {
            earlier.Reverse();
            Apply(earlier);
            Log.Error($"Preference \"{name}\" is not stored: with it {FileName} would be {bytes.Length} bytes, more than the {DataRoot.SmallFileMaxBytes} it is read with; the key keeps its earlier value");
            return false;
        }
        Save(bytes);
        return true;
    }

    private void Apply(IEnumerable<KeyValuePair<string, Entry?>> changes)
    {
        foreach (var (key, entry) in changes)
            if (entry is null) _values.Remove(key);
            else _values[key] = entry;
    }

    private byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(_values, Format);

    private void Save(byte[] bytes)
    {
        try
        {
            _folder.WriteAllBytes(_path, bytes);
            _saveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every later change is another save that fails: one line until the store can be written again.
            if (!_saveFailed) Log.Error($"Preferences could not be saved to {_path} ({e.Message}); this run goes on with the values it holds");
            _saveFailed = true;
        }
    }

    private sealed class Entry
    {
        [System.Text.Json.Serialization.JsonPropertyName("s")]
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public string? Text { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("i")]
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public int? Int { get; set; }
    }
}
