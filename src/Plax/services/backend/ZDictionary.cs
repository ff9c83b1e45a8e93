using System.Collections;
using System.Globalization;

namespace Plax.Services.Backend;

/// <summary>
/// The backend client's string-keyed property bag, members in the order first added (so it can be
/// sent as a request body as it is). Reading a missing property adds it with its default.
/// </summary>
public class ZDictionary : OrderedDictionary<string, object?>
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    public ZDictionary()
    {
    }

    /// <summary>A member-by-member copy of <paramref name="dictionary"/>, whose keys must all be texts.</summary>
    public ZDictionary(IDictionary dictionary)
    {
        foreach (DictionaryEntry member in dictionary)
            Add(member.Key as string ?? throw new ArgumentException($"{nameof(ZDictionary)}: every key must be a text", nameof(dictionary)), member.Value);
    }

    /// <summary>Replaces the value of a present key in place, else adds the key at the end.</summary>
    public void SetProperty(string key, object? value) => this[key] = value;

    public string GetString(string key) => TryGetValue(key, out var value) ? TextOf(value) : AddDefault(key, "");

    public int GetInt(string key) => TryGetValue(key, out var value) ? IntOf(value) : AddDefault(key, 0);

    public long GetLong(string key)
    {
        if (!TryGetValue(key, out var value)) return AddDefault(key, 0L);
        return long.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
    }

    public float GetFloat(string key)
    {
        if (!TryGetValue(key, out var value)) return AddDefault(key, 0f);
        return float.TryParse(TextOf(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var number) ? number : 0;
    }

    public bool GetBool(string key)
    {
        if (!TryGetValue(key, out var value)) return AddDefault(key, false);
        return bool.TryParse(TextOf(value), out var flag) && flag;
    }

    /// <summary>Whole seconds after 1 January 1970 00:00:00 local time; a missing key stores and returns now.</summary>
    public DateTime GetDateTime(string key)
    {
        if (!TryGetValue(key, out var value)) return AddDefault(key, DateTime.Now);
        var seconds = long.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        return Epoch.AddSeconds(seconds);
    }

    /// <summary>A copy of a nested dictionary (changes to it stay in the copy); a new empty bag for another value.</summary>
    public ZDictionary GetDictionary(string key)
    {
        if (!TryGetValue(key, out var value)) return AddDefault(key, new ZDictionary());
        return IsTextKeyed(value) ? new ZDictionary((IDictionary)value!) : new ZDictionary();
    }

    /// <summary>The elements of a stored list that are of kind <typeparamref name="T"/>, in order, in a new list.</summary>
    public List<T> GetList<T>(string key)
    {
        if (!TryGetValue(key, out var value)) return AddDefault(key, new List<T>());
        return value is IList list and not IDictionary ? list.OfType<T>().ToList() : new List<T>();
    }

    /// <summary>The "name" value, or a note naming the record's class.</summary>
    public override string ToString() =>
        TryGetValue("name", out var name) ? TextOf(name) : "No name field for type: " + GetType().Name;

    /// <summary>A value's text form; nothing reads as the empty text.</summary>
    internal static string TextOf(object? value) =>
        value is null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    /// <summary>A value's text form read as a 32-bit integer, or null when it is not one.</summary>
    internal static int? TryIntOf(object? value) =>
        int.TryParse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;

    internal static int IntOf(object? value) => TryIntOf(value) ?? 0;

    private static bool IsTextKeyed(object? value) =>
        value is IDictionary dictionary && dictionary.Keys.Cast<object>().All(k => k is string);

    private T AddDefault<T>(string key, T value)
    {
        Add(key, value);
        return value;
    }
}
