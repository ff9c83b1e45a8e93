using System.Text.Json;

namespace Plax.Engine.Json;

/// <summary>
/// The one count of a JSON text's values (texts, numbers, booleans, nulls, objects and arrays) against a
/// limit: the tree parser counts while it parses, other readers count in a pass of their own first.
/// </summary>
internal static class JsonValues
{
    /// <summary>The refusal of a text of more than <paramref name="maxValues"/> values.</summary>
    public static FormatException TooMany(long maxValues) => new($"the JSON text holds more than {maxValues} values");

    /// <summary>
    /// Reads <paramref name="utf8"/> once, keeping nothing: a <see cref="FormatException"/> from
    /// <see cref="TooMany"/> at the value past <paramref name="maxValues"/>, before the rest is read, and a
    /// <see cref="JsonException"/> for a text that is not JSON.
    /// </summary>
    public static void Check(ReadOnlySpan<byte> utf8, long maxValues)
    {
        // A leading byte-order mark, which the document parser skips too.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8);
        var left = maxValues;
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.EndObject or JsonTokenType.EndArray) continue;
            if (--left < 0) throw TooMany(maxValues);
        }
    }
}
