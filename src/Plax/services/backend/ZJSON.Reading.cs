using System.Globalization;
using System.Text;

namespace Plax.Services.Backend;

public sealed partial class ZJSON
{
    private const string NumberCharacters = "0123456789+-.eE";

    // Position of the bracket that went past MAX_DEPTH during the current decode; -1 when none did.
    private int _depthExceededAt = -1;

    private object? ParseValue(char[] json, ref int index, ref bool success, int depth)
    {
        switch (LookAhead(json, index))
        {
            case TOKEN_STRING:
                return ParseString(json, ref index);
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

    private object? ParseNested(char[] json, ref int index, ref bool success, int depth)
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
        // A reply nested too deep fails as a whole, however the readers around it would go on.
        if (_depthExceededAt < 0) return value;
        success = false;
        return null;
    }

    private delegate bool ReadMember(char[] json, ref int index);

    private OrderedDictionary<string, object?>? ParseObject(char[] json, ref int index, int depth)
    {
        var table = new OrderedDictionary<string, object?>();
        var complete = ParseMembers(json, ref index, TOKEN_CURLY_CLOSE, (char[] text, ref int at) =>
        {
            var name = ParseString(text, ref at);
            if (name is null || NextToken(text, ref at) != TOKEN_COLON) return false;
            var success = true;
            var value = ParseValue(text, ref at, ref success, depth);
            if (success) table[name] = value;
            return success;
        });
        return complete ? table : null;
    }

    private List<object?>? ParseArray(char[] json, ref int index, int depth)
    {
        var array = new List<object?>();
        var complete = ParseMembers(json, ref index, TOKEN_SQUARED_CLOSE, (char[] text, ref int at) =>
        {
            var success = true;
            var value = ParseValue(text, ref at, ref success, depth);
            if (success) array.Add(value);
            return success;
        });
        return complete ? array : null;
    }

    // The loop both containers share: commas optional and repeatable, the closing token ends it, the end of the text fails it.
    private static bool ParseMembers(char[] json, ref int index, int closeToken, ReadMember read)
    {
        NextToken(json, ref index);
        while (true)
        {
            var token = LookAhead(json, index);
            if (token == TOKEN_NONE) return false;
            if (token == TOKEN_COMMA || token == closeToken)
            {
                NextToken(json, ref index);
                if (token == closeToken) return true;
            }
            else if (!read(json, ref index))
            {
                return false;
            }
        }
    }

    private static string? ParseString(char[] json, ref int index)
    {
        var s = new StringBuilder();
        EatWhitespace(json, ref index);
        index++; // the opening quote, not examined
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
                    if (json.Length - index < 4) return null;
                    if (!uint.TryParse(json.AsSpan(index, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var unit)) return null;
                    // One UTF-16 unit each, so an escaped surrogate pair forms one character.
                    s.Append((char)unit);
                    index += 4;
                    break;
            }
        }
    }

    private static object? ParseNumber(char[] json, ref int index, ref bool success)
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
        return number;
    }

    private static int GetLastIndexOfNumber(char[] json, int index)
    {
        var last = index;
        while (last < json.Length && NumberCharacters.Contains(json[last])) last++;
        return last - 1;
    }

    private static void EatWhitespace(char[] json, ref int index)
    {
        while (index < json.Length && json[index] is ' ' or '\t' or '\n' or '\r') index++;
    }

    private static int LookAhead(char[] json, int index) => NextToken(json, ref index);

    private static int NextToken(char[] json, ref int index)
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

    private static bool Matches(char[] json, int index, string literal) =>
        json.Length - index >= literal.Length && json.AsSpan(index, literal.Length).SequenceEqual(literal);
}
