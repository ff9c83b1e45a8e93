/*
 * Reads the script's "expect" list into expectations, which ReadScript hands to the script once
 * all members are read. ReadExpectations walks the list with the shared reader and gives each
 * entry to ReadExpectation as a small document of its own. A faulty entry comes back as a Fault
 * instead of an exception, so ReadScript can read on and rank it after syntax errors and faults in
 * the steps.
 */
using System.Text.Json;

namespace Plax.Engine.Simulation;

// The script's "expect": what its session must reach by its end, one kind named in each entry.
internal static partial class DeviceScriptReader
{
    private static ReadOnlySpan<byte> ExpectMember => "expect"u8;

    /// <summary>
    /// The keys serve as lookup, as allowed members and as the names in error texts. They are
    /// matched with case.
    /// </summary>
    private static readonly Dictionary<string, DeviceScriptExpectation.Kind> ExpectationKindNames = new(StringComparer.Ordinal)
    {
        ["event"] = DeviceScriptExpectation.Kind.Event,
        ["call"] = DeviceScriptExpectation.Kind.Call,
        ["log"] = DeviceScriptExpectation.Kind.Log,
        ["returnedToHost"] = DeviceScriptExpectation.Kind.ReturnedToHost,
    };

    /// <summary>The names of the kinds an entry of "expect" may be ("event", "call", ...).</summary>
    public static IReadOnlyCollection<string> ExpectationKinds => ExpectationKindNames.Keys;

    // The reader stands on the list's opening bracket and is left on its closing one.
    private static Fault? ReadExpectations(ReadOnlyMemory<byte> utf8, ref Utf8JsonReader reader, List<DeviceScriptExpectation> into)
    {
        for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
        {
            // Must be taken before Skip moves the reader to the entry's end. In [ {"log":"a"} ]
            // the start is 2 and BytesConsumed is then 13, which cuts out just the entry.
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            using var entry = JsonDocument.Parse(utf8[start..(int)reader.BytesConsumed], DocumentOptions);
            try
            {
                into.Add(ReadExpectation(entry.RootElement, $"expect[{i}]"));
            }
            catch (DeviceScriptException e)
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) reader.Skip();
                // The rest of the list was walked first, so a later syntax error still surfaces
                // and the reader stands on the closing bracket.
                return new Fault(e, start);
            }
        }
        return null;
    }

    private static DeviceScriptExpectation ReadExpectation(JsonElement e, string path)
    {
        Members(e, path, [.. ExpectationKindNames.Keys, "count", "with"]);
        var named = e.EnumerateObject().Where(m => ExpectationKindNames.ContainsKey(m.Name)).ToArray();
        // EnumerateObject yields repeated names too, so "event" given twice is refused like
        // "event" beside "log".
        if (named.Length != 1) throw Error(path, $"needs exactly one of {string.Join(", ", ExpectationKindNames.Keys)}");
        var (name, value) = (named[0].Name, named[0].Value);
        var kind = ExpectationKindNames[name];
        var hasCount = e.TryGetProperty("count", out var count);
        var hasWith = e.TryGetProperty("with", out var with);
        if (kind == DeviceScriptExpectation.Kind.ReturnedToHost)
        {
            if (value.ValueKind != JsonValueKind.True) throw Error($"{path}.{name}", "must be true");
            if (hasCount || hasWith) throw Error(path, $"takes only \"{name}\"");
            return new DeviceScriptExpectation(kind);
        }
        if (hasWith && kind != DeviceScriptExpectation.Kind.Event) throw Error($"{path}.with", "is for an \"event\" only");
        var parameters = new List<KeyValuePair<string, string>>();
        if (hasWith)
        {
            if (with.ValueKind != JsonValueKind.Object) throw Error($"{path}.with", "must be an object of parameter values");
            // Values are kept as text. A number goes through double, so 1.50 becomes "1.5" in any
            // culture.
            foreach (var p in with.EnumerateObject())
                parameters.Add(new(p.Name, p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => Number(p.Value, $"{path}.with.{p.Name}").ToString(System.Globalization.CultureInfo.InvariantCulture),
                    _ => throw Error($"{path}.with.{p.Name}", "must be a text or a number"),
                }));
        }
        // Without "count" it is 1, and a given one must be at least 1.
        return new DeviceScriptExpectation(kind, Text(value, $"{path}.{name}"), hasCount ? Int(count, $"{path}.count", min: 1) : 1, parameters);
    }
}
