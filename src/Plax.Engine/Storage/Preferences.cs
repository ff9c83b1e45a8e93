using System.Text.Json;
using Plax.Engine.Core;

namespace Plax.Engine.Storage;

/// <summary>
/// The preferences store: text and integer values by key in one file, rewritten atomically on every
/// change. A damaged file (unreadable JSON, larger than <see cref="DataFile.SmallFileMaxBytes"/>, a link or a
/// special file) is logged, kept aside and read as empty. A save that fails (a full disk) is logged once
/// until a save succeeds again; the store keeps running on the values it holds.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly string _path;
    private readonly SortedDictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _saveFailed;

    internal Preferences(string path)
    {
        _path = path;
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

    public void SetString(string key, string value)
    {
        _values[key] = new Entry { Text = value };
        Save();
    }

    public void SetInt(string key, int value)
    {
        _values[key] = new Entry { Int = value };
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    internal void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    /// <summary>The stored value as text (for summaries).</summary>
    public string Describe(string key) =>
        _values.TryGetValue(key, out var e) ? e.Text ?? e.Int?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    private void Load()
    {
        if (DataFile.KindOf(_path) is null) return;
        try
        {
            var text = DataFile.ReadAllText(_path, DataFile.SmallFileMaxBytes);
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
            var aside = _path + ".damaged-" + DateTime.UtcNow.Ticks;
            try
            {
                File.Move(_path, aside);
            }
            catch (IOException)
            {
                // Keeping the damaged copy is best effort; the store still starts empty.
            }
            Log.Error($"Preferences file was damaged and is read as empty ({e.Message}); kept aside as {Path.GetFileName(aside)}");
        }
    }

    private void Save()
    {
        var json = JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.WriteAllText(_path, json);
            _saveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A protected value is three saves: one line until the store can be written again.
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
