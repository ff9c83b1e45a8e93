using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Core;

namespace Plax.Engine.Storage;

/// <summary>
/// A tamper-detecting layer over the preferences store. For a key K it stores the value in clear
/// under K, the index of the check key used under K + "_used_key", and under K + "_encryption_check"
/// the lowercase hex MD5 of the value type's name ("int" or "string"), the private key, the check key
/// and the value's text. A value whose check is absent or wrong, or whose key index lies outside the
/// table of check keys, reads as the default (with one warning per key until it is written again).
/// </summary>
public sealed class ProtectedPreferences
{
    public const string UsedKeySuffix = "_used_key";
    public const string CheckSuffix = "_encryption_check";

    private readonly Preferences _store;
    private readonly string _privateKey;
    private readonly string[] _checkKeys;
    private readonly HashSet<string> _rejected = new(StringComparer.Ordinal);
    private int _nextKey;

    /// <summary>A layer over <paramref name="store"/>; the keys must stay the same between runs for values to verify.</summary>
    public ProtectedPreferences(Preferences store, string privateKey, IReadOnlyList<string> checkKeys)
    {
        if (checkKeys.Count == 0) throw new ArgumentException("at least one check key is needed", nameof(checkKeys));
        _store = store;
        _privateKey = privateKey;
        _checkKeys = checkKeys.ToArray();
    }

    /// <summary>The stored text when it and its check are present and the check matches; otherwise <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue)
    {
        if (!_store.HasKey(key)) return defaultValue;
        var value = _store.GetString(key, defaultValue);
        return Verify(key, "string", value) ? value : Reject(key, defaultValue);
    }

    /// <summary>The stored integer when it and its check are present and the check matches; otherwise <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue)
    {
        if (!_store.HasKey(key)) return defaultValue;
        var value = _store.GetInt(key, defaultValue);
        return Verify(key, "int", value.ToString(CultureInfo.InvariantCulture)) ? value : Reject(key, defaultValue);
    }

    /// <summary>Stores the text in clear with its key index and check, the three together or (too large for the store) none.</summary>
    public void SetString(string key, string value) =>
        Write(key, "string", value, new Dictionary<string, string> { [key] = value }, new Dictionary<string, int>());

    /// <summary>Stores the integer in clear with its key index and check, the three together or (too large for the store) none.</summary>
    public void SetInt(string key, int value) =>
        Write(key, "int", value.ToString(CultureInfo.InvariantCulture), new Dictionary<string, string>(), new Dictionary<string, int> { [key] = value });

    // One save of the three: a value stored without its check, or beside an earlier one's, would read as its default.
    private void Write(string key, string type, string text, Dictionary<string, string> texts, Dictionary<string, int> integers)
    {
        // Rotate through the check keys so that equal values do not always carry the same check.
        var index = _nextKey;
        integers[key + UsedKeySuffix] = index;
        texts[key + CheckSuffix] = Check(type, index, text);
        if (!_store.SetTogether(key, texts, integers)) return;
        _nextKey = (_nextKey + 1) % _checkKeys.Length;
        _rejected.Remove(key);
    }

    private T Reject<T>(string key, T defaultValue)
    {
        if (_rejected.Add(key)) Log.Warning($"Protected preference \"{key}\" failed its check and reads as its default");
        return defaultValue;
    }

    private bool Verify(string key, string type, string text)
    {
        if (!_store.HasKey(key + UsedKeySuffix) || !_store.HasKey(key + CheckSuffix)) return false;
        var index = _store.GetInt(key + UsedKeySuffix, -1);
        if (index < 0 || index >= _checkKeys.Length) return false;
        return _store.GetString(key + CheckSuffix) == Check(type, index, text);
    }

    private string Check(string type, int index, string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(type + _privateKey + _checkKeys[index] + text)));
}
