using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;

namespace Plax.Services.Backend;

public sealed partial class ZJSON
{
    private const string NumberCharacters = "0123456789+-.eE";

    // Keys longer than this, or past this many distinct ones, are not shared: a hostile reply cannot grow the table.
    private const int SharedKeyLength = 64;
    private const int SharedKeys = 1024;

    /// <summary>
    /// The one empty object every nested "{}" of a reply decodes to. It cannot be changed: a reader that
    /// would add to it takes a copy (as <see cref="ZDictionary.GetDictionary"/> and the records' copy
    /// constructor do), so no reader sees another's change.
    /// </summary>
    public static readonly ReadOnlyDictionary<string, object?> EmptyObject = ReadOnlyDictionary<string, object?>.Empty;

    // Boxes of small whole numbers, shared (a box is never changed): lists of zeros cost their slots alone.
    private static readonly object[] SmallWholeNumbers = Enumerable.Range(0, 1024).Select(n => (object)(double)n).ToArray();

    // Position of the bracket that went past MAX_DEPTH during the current decode; -1 when none did.
    private int _depthExceededAt = -1;

    // Values still allowed in the current decode; below 0 once the reply held more than the limit.
    private long _valuesLeft;

    // The keys of the current decode, each text made once however many objects repeat it.
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    private bool TooManyValues => _valuesLeft < 0;

    // One value more; false once the decode is past its limit, which fails it as a whole.
    private bool CountValue() => --_valuesLeft >= 0;

    private object? ParseValue(string json, ref int index, ref bool success, int depth)
    {
        if (!CountValue())
        {
            success = false;
            return null;
        }
        switch (LookAhead(json, index))
        {
            case TOKEN_STRING:
                return ParseString(json, ref index, shareKey: false);
            case TOKEN_NUMBER:
                return ParseNumber(json, ref index, ref success);
            case TOKEN_CURLY_OPEN:
            case TOKEN_SQUARED_OPEN:
                return ParseNested(json, ref index, ref success, depth);
            case TOKEN_TRUE:
                NextToken(json, ref index);
                return true;
            case TOKEN_FALSE:
                NextToken(json, ref index);
                return false;
            case TOKEN_NULL:
                NextToken(json, ref index);
                return null;
            default:
                success = false;
                return null;
        }
    }

    private object? ParseNested(string json, ref int index, ref bool success, int depth)
    {
        object? value = null;
        if (depth >= MAX_DEPTH)
        {
            var at = index;
            EatWhitespace(json, ref at);
            _depthExceededAt = at;
        }
        else if (LookAhead(json, index) == TOKEN_CURLY_OPEN)
        {
            value = ParseObject(json, ref index, depth + 1);
        }
        else
        {
            value = ParseArray(json, ref index, depth + 1);
        }
        // A reply nested too deep, or of too many values, fails as a whole, however the readers around it would go on.
        if (_depthExceededAt < 0 && !TooManyValues) return value;
        success = false;
        return null;
    }

    // Commas are optional and may repeat, the closing token ends the object, the end of the text fails it.
    private object? ParseObject(string json, ref int index, int depth)
    {
        NextToken(json, ref index);
        OrderedDictionary<string, object?>? table = null;
        while (true)
        {
            var token = LookAhead(json, index);
            if (token == TOKEN_NONE) return null;
            if (token == TOKEN_COMMA)
            {
                NextToken(json, ref index);
                continue;
            }
            if (token == TOKEN_CURLY_CLOSE)
            {
                NextToken(json, ref index);
                // The whole reply is the caller's own; a nested empty one is shared.
                if (table is not null) return table;
                return depth == 1 ? new OrderedDictionary<string, object?>() : EmptyObject;
            }
            var name = ParseString(json, ref index, shareKey: true);
            if (name is null || NextToken(json, ref index) != TOKEN_COLON) return null;
            var success = true;
            var value = ParseValue(json, ref index, ref success, depth);
            if (!success) return null;
            (table ??= new OrderedDictionary<string, object?>())[name] = value;
        }
    }

    private List<object?>? ParseArray(string json, ref int index, int depth)
    {
        NextToken(json, ref index);
        var array = new List<object?>();
        while (true)
        {
            var token = LookAhead(json, index);
            if (token == TOKEN_NONE) return null;
            if (token == TOKEN_COMMA)
            {
                NextToken(json, ref index);
                continue;
            }
            if (token == TOKEN_SQUARED_CLOSE)
            {
                NextToken(json, ref index);
                return array;
            }
            var success = true;
            var value = ParseValue(json, ref index, ref success, depth);
            if (!success) return null;
            array.Add(value);
        }
    }

    private string? ParseString(string json, ref int index, bool shareKey)
    {
        EatWhitespace(json, ref index);
        index++; // the opening quote, not examined
        if (index > json.Length) return null;
        // Most texts hold no escape: taken straight from the reply.
        var rest = json.AsSpan(index);
        var end = rest.IndexOfAny('"', '\\');
        if (end < 0)
        {
            // Unterminated: the read stops at the end of the text, where the enclosing object or array fails.
            index = json.Length;
            return null;
        }
        if (rest[end] == '"')
        {
            index += end + 1;
            return shareKey ? SharedKey(rest[..end]) : rest[..end].ToString();
        }
        var s = new StringBuilder().Append(rest[..end]);
        index += end;
        while (true)
        {
            if (index >= json.Length) return null;
            var c = json[index++];
            if (c == '"') return s.ToString();
            if (c != '\\')
            {
                s.Append(c);
                continue;
            }
            if (index >= json.Length) return null;
            c = json[index++];
            switch (c)
            {
                case '"' or '\\' or '/':
                    s.Append(c);
                    break;
                case 'b':
                    s.Append('\b');
                    break;
                case 'f':
                    s.Append('\f');
                    break;
                case 'n':
                    s.Append('\n');
                    break;
                case 'r':
                    s.Append('\r');
                    break;
                case 't':
                    s.Append('\t');
                    break;
                case 'u':
                    if (json.Length - index < 4)
                    {
                        // Cut inside the escape: the reply ends inside the text, which stops at its end as an unterminated one does.
                        index = json.Length;
                        return null;
                    }
                    if (!uint.TryParse(json.AsSpan(index, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var unit)) return null;
                    // One UTF-16 unit each, so an escaped surrogate pair forms one character.
                    s.Append((char)unit);
                    index += 4;
                    break;
            }
        }
    }

    private string SharedKey(ReadOnlySpan<char> key)
    {
        if (key.Length > SharedKeyLength) return key.ToString();
        var lookup = _keys.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(key, out var shared)) return shared;
        var text = key.ToString();
        if (_keys.Count < SharedKeys) _keys[text] = text;
        return text;
    }

    private static object? ParseNumber(string json, ref int index, ref bool success)
    {
        EatWhitespace(json, ref index);
        var lastIndex = GetLastIndexOfNumber(json, index);
        var run = json.AsSpan(index, lastIndex - index + 1);
        if (!double.TryParse(run, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            success = false;
            return null;
        }
        index = lastIndex + 1;
        return number >= 0 && number < SmallWholeNumbers.Length && number == System.Math.Floor(number) && !double.IsNegative(number)
            ? SmallWholeNumbers[(int)number]
            : number;
    }

    private static int GetLastIndexOfNumber(string json, int index)
    {
        var last = index;
        while (last < json.Length && NumberCharacters.Contains(json[last])) last++;
        return last - 1;
    }

    private static void EatWhitespace(string json, ref int index)
    {
        while (index < json.Length && json[index] is ' ' or '\t' or '\n' or '\r') index++;
    }

    private static int LookAhead(string json, int index) => NextToken(json, ref index);

    private static int NextToken(string json, ref int index)
    {
        EatWhitespace(json, ref index);
        if (index == json.Length) return TOKEN_NONE;
        var c = json[index++];
        switch (c)
        {
            case '{': return TOKEN_CURLY_OPEN;
            case '}': return TOKEN_CURLY_CLOSE;
            case '[': return TOKEN_SQUARED_OPEN;
            case ']': return TOKEN_SQUARED_CLOSE;
            case ',': return TOKEN_COMMA;
            case '"': return TOKEN_STRING;
            case ':': return TOKEN_COLON;
            case '-' or >= '0' and <= '9': return TOKEN_NUMBER;
        }
        index--;
        if (Matches(json, index, "false"))
        {
            index += 5;
            return TOKEN_FALSE;
        }
        if (Matches(json, index, "true"))
        {
            index += 4;
            return TOKEN_TRUE;
        }
        if (Matches(json, index, "null"))
        {
            index += 4;
            return TOKEN_NULL;
        }
        return TOKEN_NONE;
    }

    private static bool Matches(string json, int index, string literal) =>
        json.Length - index >= literal.Length && json.AsSpan(index, literal.Length).SequenceEqual(literal);
}
